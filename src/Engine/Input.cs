using System.Numerics;
using System.Text;

namespace Tarnik.Engine;

/// <summary>Keyboard keys a game can read through <see cref="Input"/>.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Mouse buttons a game can read through <see cref="Input"/>.</summary>
public enum MouseButton
{
    Left, Right, Middle,
}

/// <summary>
/// The input of one loop. The host feeds it between frames (<see cref="SetKey"/>, <see cref="SetButton"/>,
/// <see cref="SetPointer"/>, <see cref="AddText"/>, <see cref="AddWheel"/>); at the start of every frame
/// the loop takes what was fed, so the state reads the same for the whole frame. "Pressed" and
/// "released" hold on the first frame a key or button is seen down or up; a press and release fed
/// between the same two frames is not seen. Main thread only.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<MouseButton>().Length;

    private readonly bool[] _fedKeys = new bool[KeyCount], _keys = new bool[KeyCount], _lastKeys = new bool[KeyCount];
    private readonly bool[] _fedButtons = new bool[ButtonCount], _buttons = new bool[ButtonCount], _lastButtons = new bool[ButtonCount];
    private readonly StringBuilder _fedText = new();
    private Vector2 _fedPointer;
    private float _fedWheel;

    internal Input() { }

    /// <summary>Characters typed since the previous frame; empty when none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The pointer (mouse) position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement since the previous frame (positive: away from the user).</summary>
    public float WheelDelta { get; private set; }

    public bool IsDown(Key key) => _keys[KeyIndex(key)];

    /// <summary>True on the first frame <paramref name="key"/> is down.</summary>
    public bool WasPressed(Key key) => _keys[KeyIndex(key)] && !_lastKeys[(int)key];

    /// <summary>True on the first frame <paramref name="key"/> is up again.</summary>
    public bool WasReleased(Key key) => !_keys[KeyIndex(key)] && _lastKeys[(int)key];

    public bool IsDown(MouseButton button) => _buttons[ButtonIndex(button)];

    /// <summary>True on the first frame <paramref name="button"/> is down.</summary>
    public bool WasPressed(MouseButton button) => _buttons[ButtonIndex(button)] && !_lastButtons[(int)button];

    /// <summary>True on the first frame <paramref name="button"/> is up again.</summary>
    public bool WasReleased(MouseButton button) => !_buttons[ButtonIndex(button)] && _lastButtons[(int)button];

    /// <summary>Feeds whether <paramref name="key"/> is held down; the next frame sees it.</summary>
    public void SetKey(Key key, bool down) => _fedKeys[KeyIndex(key)] = down;

    /// <summary>Feeds whether <paramref name="button"/> is held down; the next frame sees it.</summary>
    public void SetButton(MouseButton button, bool down) => _fedButtons[ButtonIndex(button)] = down;

    /// <summary>Feeds the pointer position in screen pixels; the next frame sees it.</summary>
    public void SetPointer(Vector2 position) => _fedPointer = position;

    /// <summary>Adds typed characters; the next frame sees all that were added since the previous one.</summary>
    public void AddText(string text) => _fedText.Append(text ?? throw new ArgumentNullException(nameof(text)));

    /// <summary>Adds wheel movement; the next frame sees the sum of what was added since the previous one.</summary>
    public void AddWheel(float delta) => _fedWheel += delta;

    /// <summary>Takes what was fed as the state of the frame that begins.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_keys, _lastKeys, KeyCount);
        Array.Copy(_fedKeys, _keys, KeyCount);
        Array.Copy(_buttons, _lastButtons, ButtonCount);
        Array.Copy(_fedButtons, _buttons, ButtonCount);
        PointerPosition = _fedPointer;
        WheelDelta = _fedWheel;
        _fedWheel = 0f;
        Text = _fedText.Length == 0 ? "" : _fedText.ToString();
        _fedText.Clear();
    }

    private static int KeyIndex(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");

    private static int ButtonIndex(MouseButton button) =>
        (uint)button < (uint)ButtonCount ? (int)button : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a mouse button.");
}
