using Kolvy.Engine.Camera;

namespace Kolvy.Engine;

/// <summary>The device screen: size in pixels, safe area and the picture shown on it.</summary>
public sealed class Screen
{
    private int _width = 1080;
    private int _height = 1920;
    private ScreenRect? _safeArea;
    private FrameBuffer? _frame;

    /// <summary><see cref="SleepTimeout"/> value for a screen that never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>Seconds without input before the screen dims; <see cref="NeverSleep"/> keeps it on. No effect headless.</summary>
    public int SleepTimeout { get; set; } = -2;

    public int Width
    {
        get => _width;
        set { ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value); _width = value; }
    }

    public int Height
    {
        get => _height;
        set { ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value); _height = value; }
    }

    /// <summary>Width over height.</summary>
    public float Aspect => (float)_width / _height;

    /// <summary>
    /// The part of the screen free of notches and rounded corners; the whole screen unless set.
    /// A set area is kept within the screen.
    /// </summary>
    public ScreenRect SafeArea
    {
        get
        {
            if (_safeArea is not { } r) return new ScreenRect(0, 0, _width, _height);
            var x = Math.Clamp(r.X, 0, _width);
            var y = Math.Clamp(r.Y, 0, _height);
            return new ScreenRect(x, y, Math.Clamp(r.Width, 0, _width - x), Math.Clamp(r.Height, 0, _height - y));
        }
        set => _safeArea = value;
    }

    /// <summary>Back to a safe area that is the whole screen.</summary>
    public void ClearSafeArea() => _safeArea = null;

    public void SetResolution(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>
    /// The picture on the screen (RGBA), made black at the screen's size when first asked for and
    /// remade when the size changed. Nothing draws headless; tests and tools paint it.
    /// </summary>
    public FrameBuffer FrameBuffer
    {
        get
        {
            if (_frame is null || _frame.Width != _width || _frame.Height != _height)
            {
                _frame = new FrameBuffer(_width, _height);
                _frame.Fill(0, 0, 0, 255);
            }
            return _frame;
        }
    }
}
