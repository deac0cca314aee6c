using Rivoreva.Engine;

namespace Rivoreva.Tests.Shared;

/// <summary>A record whose making always fails: content that sets one makes its file's build throw.</summary>
[Serializable]
public sealed class FaultyRecord
{
    public int Value;

    public FaultyRecord() => throw new InvalidOperationException("the record cannot be made");
}

/// <summary>Carries a <see cref="FaultyRecord"/> for content to set.</summary>
public sealed class FaultyRecordHolder : Component
{
    public FaultyRecord? Record;
}
