using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// The orthographic camera: it shows 2 × <see cref="orthographicSize"/> world units of height and
/// <see cref="aspect"/> times that of width, stretched over the whole screen. Screen points are
/// pixels from the top-left corner, y down.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 4f;
    private float _aspect = 0.6f;
    private Color4 _backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set
        {
            _orthographicSize = value;
            SceneChanges.Touch();
        }
    }

    /// <summary>Width / height of the view.</summary>
    public float aspect
    {
        get => _aspect;
        set
        {
            _aspect = value;
            SceneChanges.Touch();
        }
    }

    public Color4 backgroundColor
    {
        get => _backgroundColor;
        set
        {
            _backgroundColor = value;
            SceneChanges.Touch();
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = world?.Screen ?? new ScreenSize(480, 800);
        var p = transform.position;
        var halfH = orthographicSize;
        var halfW = halfH * aspect;
        var wx = p.X + (((screen.X / size.Width) * 2f) - 1f) * halfW;
        var wy = p.Y + (1f - ((screen.Y / size.Height) * 2f)) * halfH;
        return new Vector3(wx, wy, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var size = world?.Screen ?? new ScreenSize(480, 800);
        var p = transform.position;
        var halfH = orthographicSize;
        var halfW = halfH * aspect;
        var sx = (((worldPoint.X - p.X) / halfW) + 1f) * 0.5f * size.Width;
        var sy = (1f - ((worldPoint.Y - p.Y) / halfH)) * 0.5f * size.Height;
        return new Vector3(sx, sy, worldPoint.Z);
    }
}
