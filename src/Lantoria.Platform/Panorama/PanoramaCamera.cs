namespace Lantoria.Platform.Panorama;

/// <summary>
/// Where the panorama camera looks, in degrees: yaw turns around the vertical axis (kept in 0 to 360), pitch
/// looks up (positive) and down, the field of view is the vertical opening angle.
/// </summary>
public sealed class PanoramaCamera
{
    public const float MinPitch = -85f, MaxPitch = 85f;
    public const float MinFieldOfView = 30f, MaxFieldOfView = 100f, DefaultFieldOfView = 75f;
    /// <summary>Each wheel notch narrows (away from the user) or widens the view by this factor.</summary>
    public const float ZoomPerNotch = 0.9f;
    public const float KeyDegreesPerSecond = 60f;

    private float _yaw, _pitch, _fieldOfView = DefaultFieldOfView;

    public float Yaw { get => _yaw; set => Set(ref _yaw, Wrap(value)); }
    public float Pitch { get => _pitch; set => Set(ref _pitch, Math.Clamp(value, MinPitch, MaxPitch)); }
    public float FieldOfView { get => _fieldOfView; set => Set(ref _fieldOfView, Math.Clamp(value, MinFieldOfView, MaxFieldOfView)); }

    /// <summary>Changes with every change of the view, so a renderer knows when to draw again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A drag of the picture by (dx, dy) on a view of the given height, in the same units (y up): the scene
    /// follows the pointer, so dragging across the view's height turns by one field of view.
    /// </summary>
    public void Drag(float dx, float dy, float viewHeight)
    {
        if (viewHeight <= 0) return;
        float degreesPerUnit = _fieldOfView / viewHeight;
        Yaw -= dx * degreesPerUnit;
        Pitch -= dy * degreesPerUnit;
    }

    /// <summary>Wheel notches, positive away from the user: zoom in.</summary>
    public void Zoom(float notches) => FieldOfView = _fieldOfView * MathF.Pow(ZoomPerNotch, notches);

    /// <summary>Arrow keys held for <paramref name="seconds"/>: -1, 0 or 1 on each axis (right and up positive).</summary>
    public void Turn(int right, int up, float seconds)
    {
        Yaw += right * KeyDegreesPerSecond * seconds;
        Pitch += up * KeyDegreesPerSecond * seconds;
    }

    public void Reset()
    {
        Yaw = 0;
        Pitch = 0;
        FieldOfView = DefaultFieldOfView;
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }
}
