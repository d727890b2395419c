/*
 * Turns a queue of pointer steps into one PointerSnapshot per call of Next, whose signature fits
 * GameHost.InputSource. The builder methods only append steps and return the script, so calls
 * chain; nothing moves until Next takes a step off the queue. A step stays current across calls
 * until its frames are used up, while position and held state carry over from step to step. With
 * nothing queued, Next keeps repeating that last state.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Drives the primary pointer from a queue of steps, one frame at a time: tests, the screenshot script and the
/// player bot all play through the same pointer the window feeds.
/// </summary>
public sealed class PointerScript
{
    private enum Kind
    {
        Wait,
        Press,
        MoveTo,
        Release,
        Back,
        Action,
    }

    private struct Step
    {
        public Kind Kind;
        public Vector2 Target;
        public int Frames;
        public Action? Action;
    }

    private readonly Queue<Step> _steps = new();
    private Vector2 _position;
    private bool _held;
    /// <summary>
    /// This step, the elapsed count and the move's start mean something only while _hasCurrent is
    /// true.
    /// </summary>
    private Step _current;
    private bool _hasCurrent;
    private int _elapsed;
    private Vector2 _moveFrom;

    /// <summary>
    /// Turns true as soon as the last step's final snapshot is handed out, even if the pointer is
    /// still held.
    /// </summary>
    public bool IsIdle => !_hasCurrent && _steps.Count == 0;
    public Vector2 Position => _position;
    public bool Held => _held;

    public PointerScript Wait(int frames) => Enqueue(new Step { Kind = Kind.Wait, Frames = Math.Max(1, frames) });
    public PointerScript Press(Vector2 at) => Enqueue(new Step { Kind = Kind.Press, Target = at, Frames = 1 });
    /// <summary>
    /// The minimum of 1 also keeps Next from dividing by zero.
    /// </summary>
    public PointerScript MoveTo(Vector2 to, int frames) => Enqueue(new Step { Kind = Kind.MoveTo, Target = to, Frames = Math.Max(1, frames) });
    public PointerScript Release() => Enqueue(new Step { Kind = Kind.Release, Frames = 1 });
    public PointerScript BackKey() => Enqueue(new Step { Kind = Kind.Back, Frames = 1 });

    /// <summary>Run <paramref name="action"/> when this step is reached (it may enqueue more steps).</summary>
    public PointerScript Do(Action action) => Enqueue(new Step { Kind = Kind.Action, Action = action, Frames = 0 });

    /// <summary>Press, hold one frame, release: a tap.</summary>
    public PointerScript Tap(Vector2 at) => Press(at).Wait(1).Release().Wait(1);

    /// <summary>Press on <paramref name="from"/>, slide to <paramref name="to"/> over <paramref name="frames"/>, release.</summary>
    public PointerScript Drag(Vector2 from, Vector2 to, int frames = 20) => Press(from).Wait(2).MoveTo(to, frames).Wait(2).Release().Wait(1);

    /// <summary>
    /// Leaves position and held state alone: a script cleared in mid-drag goes on reporting a held
    /// pointer until a Release is queued and played.
    /// </summary>
    public void Clear()
    {
        _steps.Clear();
        _hasCurrent = false;
    }

    private PointerScript Enqueue(Step s)
    {
        _steps.Enqueue(s);
        return this;
    }

    /// <summary>The pointer state for the next frame.</summary>
    public PointerSnapshot Next()
    {
        while (true)
        {
            if (!_hasCurrent)
            {
                if (_steps.Count == 0)
                {
                    return new PointerSnapshot(_held, _position);
                }
                _current = _steps.Dequeue();
                _hasCurrent = true;
                _elapsed = 0;
                // Taken when the step starts, not when it was queued, so a move sets out from
                // wherever earlier steps left the pointer.
                _moveFrom = _position;
            }
            switch (_current.Kind)
            {
                case Kind.Action:
                    // Ended before the call, so an action that throws is not run again. Steps it
                    // enqueues go behind those already waiting, and the loop goes on to the next
                    // step within the same frame.
                    _hasCurrent = false;
                    _current.Action?.Invoke();
                    continue;
                case Kind.Press:
                    _position = _current.Target;
                    _held = true;
                    _hasCurrent = false;
                    return new PointerSnapshot(true, _position);
                case Kind.Release:
                    _held = false;
                    _hasCurrent = false;
                    return new PointerSnapshot(false, _position);
                case Kind.Back:
                    _hasCurrent = false;
                    // Two back steps in a row give InputState a single BackDown, as it needs a
                    // frame without the key between them.
                    return new PointerSnapshot(_held, _position, true);
                case Kind.MoveTo:
                    _elapsed++;
                    // Counting first makes the last frame land on the target: 0 to 100 over 4
                    // frames gives 25, 50, 75, 100.
                    _position = Vector2.Lerp(_moveFrom, _current.Target, Math.Min(1f, (float)_elapsed / _current.Frames));
                    if (_elapsed >= _current.Frames)
                    {
                        _hasCurrent = false;
                    }
                    return new PointerSnapshot(_held, _position);
                default:
                    _elapsed++;
                    if (_elapsed >= _current.Frames)
                    {
                        _hasCurrent = false;
                    }
                    return new PointerSnapshot(_held, _position);
            }
        }
    }
}
