namespace Rivoreva.Engine;

/// <summary>One problem in a content file, shown as "file:line: message".</summary>
/// <param name="File">The file's path from the folder that holds the content root ("content/scenes/x.yaml").</param>
/// <param name="Line">1-based line of the offending node.</param>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}
