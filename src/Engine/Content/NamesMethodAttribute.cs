namespace Rivoreva.Engine;

/// <summary>
/// Marks a string field (of a component or of a record inside one) that content sets to the name
/// of a method called later by name, like a message: an animation event's function, a button's
/// click call. The content check then requires a component of the target object to have a method
/// of that name taking at most one argument. The target is the object or component held by the
/// sibling field <see cref="Target"/>, or the component's own object when no target is named
/// (or the target field is empty).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NamesMethodAttribute : Attribute
{
    public NamesMethodAttribute(string? target = null) => Target = target;

    /// <summary>The name of the sibling field holding the GameObject or component the method is on.</summary>
    public string? Target { get; }
}
