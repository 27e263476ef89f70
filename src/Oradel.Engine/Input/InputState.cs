using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// Touches, mouse buttons and axes as components read them during a frame, derived from the
/// host's sample of this frame and the previous one.
/// </summary>
public sealed class InputState
{
    /// <summary>Pixels of mouse movement per unit of the "Mouse X" and "Mouse Y" axes' reading.</summary>
    public const float MouseAxisPerPixel = 0.1f;
    /// <summary>Reading of "Mouse ScrollWheel" per wheel notch.</summary>
    public const float ScrollPerNotch = 0.1f;

    private readonly List<Touch> _touches = new();
    private readonly bool[] _held = new bool[3], _down = new bool[3], _up = new bool[3];
    private InputSample _previous = InputSample.None;
    private Vector2 _mouseDelta;
    private float _scroll;
    private bool _fed;
    private IReadOnlySet<KeyCode> _keys = new HashSet<KeyCode>();

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public Vector2 MousePosition { get; private set; }

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    public bool GetMouseButton(int button) => _held[button];
    public bool GetMouseButtonDown(int button) => _down[button];
    public bool GetMouseButtonUp(int button) => _up[button];

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _mouseDelta.X * MouseAxisPerPixel,
        "Mouse Y" => _mouseDelta.Y * MouseAxisPerPixel,
        "Mouse ScrollWheel" => _scroll,
        _ => throw new ArgumentException($"Input axis {name} is not set up"),
    };

    /// <summary>Takes the host's sample for the frame that starts now.</summary>
    public void Feed(InputSample sample)
    {
        _keys = sample.Keys;
        _touches.Clear();
        foreach (var (id, position) in sample.Fingers.OrderBy(f => f.Key))
        {
            if (_previous.Fingers.TryGetValue(id, out var before))
            {
                var delta = position - before;
                var phase = sample.CancelTouches ? TouchPhase.Canceled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(new Touch(id, position, delta, phase));
            }
            else if (!sample.CancelTouches)
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, position) in _previous.Fingers.OrderBy(f => f.Key))
            if (!sample.Fingers.ContainsKey(id))
                _touches.Add(new Touch(id, position, Vector2.Zero, sample.CancelTouches ? TouchPhase.Canceled : TouchPhase.Ended));
        _touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));

        for (var b = 0; b < _held.Length; b++)
        {
            var now = b < sample.MouseButtons.Length && sample.MouseButtons[b];
            _down[b] = now && !_held[b];
            _up[b] = !now && _held[b];
            _held[b] = now;
        }
        _mouseDelta = _fed ? sample.MousePosition - MousePosition : Vector2.Zero;
        _fed = true;
        MousePosition = sample.MousePosition;
        _scroll = sample.WheelNotches * ScrollPerNotch;
        // Cancelled fingers are gone from the next frame on.
        _previous = sample.CancelTouches ? sample with { Fingers = new Dictionary<int, Vector2>() } : sample;
    }
}
