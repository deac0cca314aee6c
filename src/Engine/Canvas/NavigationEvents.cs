using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>A direction the keyboard moves the selection in.</summary>
public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

/// <summary>
/// A keyboard event as the event system hands it to handlers (select, deselect, submit, cancel).
/// One instance lives for the whole run and is reused (handlers must not keep it).
/// </summary>
public class BaseEventData
{
    /// <summary>Set by a handler that consumed the event: the event system does nothing more with it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>An arrow key on the selected object: a handler that uses it keeps the selection where it is.</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection MoveDir { get; internal set; }

    /// <summary>The direction as a vector, y up (Up is (0, 1)).</summary>
    public Vector2 MoveVector => MoveDir switch
    {
        MoveDirection.Left => new Vector2(-1, 0),
        MoveDirection.Right => new Vector2(1, 0),
        MoveDirection.Up => new Vector2(0, 1),
        MoveDirection.Down => new Vector2(0, -1),
        _ => Vector2.Zero,
    };
}

/// <summary>The object became the event system's selection.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}

/// <summary>The object stopped being the event system's selection.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Enter, keypad Enter or Space on the selection (or on the page, with nothing selected).</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}

/// <summary>Escape on the selection (or on the page, with nothing selected).</summary>
public interface ICancelHandler
{
    void OnCancel(BaseEventData eventData);
}

/// <summary>An arrow key on the selection, before the selection moves.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
