using System.Numerics;

namespace RunwayRush.Desktop.Input;

/// <summary>What happened to a key or mouse button (the window system's own numbering).</summary>
public enum InputAction : byte { Release = 0, Press = 1, Repeat = 2 }

/// <summary>
/// One key or mouse-button event as the window system delivered it. Keys use the window library's key
/// codes (the same as Raylib's <c>KeyboardKey</c>); mouse buttons 0 (left), 1 (right), 2 (middle).
/// <see cref="Position"/> is the mouse in window pixels (top-left origin) when it happened.
/// </summary>
public readonly record struct InputEvent(bool IsKey, int Code, InputAction Action, Vector2 Position)
{
    public static InputEvent Key(int code, InputAction action) => new(true, code, action, default);
    public static InputEvent Button(int button, InputAction action, Vector2 at) => new(false, button, action, at);
}

/// <summary>Events waiting to be seen, oldest first; a fixed ring, so adding allocates nothing.</summary>
public sealed class InputEventQueue
{
    readonly InputEvent[] items;
    int head, count;

    public InputEventQueue(int capacity = 256) { items = new InputEvent[Math.Max(1, capacity)]; }

    public int Count => count;
    /// <summary>Events refused because the ring was full (the frame input corrects itself from the polled state).</summary>
    public int Dropped { get; private set; }

    public void Add(in InputEvent e)
    {
        if (count == items.Length) { Dropped++; return; }
        items[(head + count) % items.Length] = e;
        count++;
    }

    public ref readonly InputEvent Peek() => ref items[head];

    public void Pop()
    {
        if (count == 0) return;
        head = (head + 1) % items.Length;
        count--;
    }

    public void Clear() { head = count = 0; }
}

/// <summary>
/// One window frame's view of the keys and the left mouse button, taken from the events in the order
/// they came. Each key or button changes at most once a frame: a press and a release that came between
/// two frames show as a press in this frame and a release in the next, so nothing reading once a frame
/// misses either. An event that would change something already changed this frame waits, and so does
/// everything after it, so the order is kept across keys and the mouse.
/// </summary>
public sealed class FrameInput
{
    public const int KeyCount = 512;
    const int LeftButton = 0;

    readonly bool[] held = new bool[KeyCount], pressed = new bool[KeyCount], repeated = new bool[KeyCount];
    readonly int[] changedAt = new int[KeyCount];
    readonly int[] edges = new int[KeyCount];
    int edgeCount;
    int frame = 1, pointerChangedAt;

    public bool PointerHeld { get; private set; }
    /// <summary>The left button went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The left button went up this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Window pixels, top-left origin: where the mouse was at this frame's button change, else where it is.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool KeyHeld(int key) => (uint)key < KeyCount && held[key];
    /// <summary>Some key went down, up or repeated this frame.</summary>
    public bool AnyKeyChanged { get; private set; }

    /// <summary>The key went down this frame.</summary>
    public bool KeyPressed(int key) => (uint)key < KeyCount && pressed[key];
    /// <summary>The key went down this frame, or the system repeated it while held (for menus).</summary>
    public bool KeyPressedOrRepeated(int key) => (uint)key < KeyCount && (pressed[key] || repeated[key]);

    /// <summary>
    /// Starts a frame: clears the last frame's edges and takes from <paramref name="queue"/> as many
    /// events as can be seen in this one. <paramref name="mouseNow"/> is the mouse's position now.
    /// </summary>
    public void Advance(InputEventQueue queue, Vector2 mouseNow)
    {
        frame++;
        for (int i = 0; i < edgeCount; i++) pressed[edges[i]] = repeated[edges[i]] = false;
        edgeCount = 0;
        PointerPressed = PointerReleased = false;
        AnyKeyChanged = false;
        bool pointerMoved = false;

        while (queue.Count > 0)
        {
            var e = queue.Peek();
            if (e.IsKey)
            {
                if ((uint)e.Code >= KeyCount) { queue.Pop(); continue; }
                if (e.Action == InputAction.Repeat)
                {
                    if (held[e.Code] && changedAt[e.Code] != frame) Edge(e.Code, repeat: true);
                    queue.Pop();
                    continue;
                }
                bool down = e.Action == InputAction.Press;
                if (down == held[e.Code]) { queue.Pop(); continue; }
                if (changedAt[e.Code] == frame) break;
                changedAt[e.Code] = frame;
                held[e.Code] = down;
                AnyKeyChanged = true;
                if (down) Edge(e.Code, repeat: false);
            }
            else
            {
                if (e.Code != LeftButton || e.Action == InputAction.Repeat) { queue.Pop(); continue; }
                bool down = e.Action == InputAction.Press;
                if (down == PointerHeld) { queue.Pop(); continue; }
                if (pointerChangedAt == frame) break;
                pointerChangedAt = frame;
                PointerHeld = down;
                if (down) PointerPressed = true; else PointerReleased = true;
                PointerPosition = e.Position;
                pointerMoved = true;
            }
            queue.Pop();
        }
        // Events still waiting belong to earlier moments: the pointer stays where the last one left it.
        if (!pointerMoved && queue.Count == 0) PointerPosition = mouseNow;
    }

    void Edge(int key, bool repeat)
    {
        AnyKeyChanged = true;
        if (!pressed[key] && !repeated[key]) edges[edgeCount++] = key;
        if (repeat) repeated[key] = true; else pressed[key] = true;
    }
}
