using System.Numerics;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>Turns the texture coordinates of its mesh by <see cref="rotatespeed"/> degrees about (0.5, 0.5) when the key 4 goes down.</summary>
public sealed class TextureTurnOnKey : AppComponent
{
    private const float DegreesToRadians = 0.017453292f;

    public float rotatespeed = 90;

    protected override void Frame()
    {
        if (World?.Input.GetKeyDown(Key.D4) == true) RotateUV();
    }

    public void RotateUV()
    {
        if (View.GetComponent<Mesh>() is not { } mesh) return;
        float a = rotatespeed * DegreesToRadians;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var uv = mesh.Uv;
        var turned = new Vector2[uv.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            float u = uv[i].X - 0.5f, v = uv[i].Y - 0.5f;
            turned[i] = new Vector2(cos * u - sin * v + 0.5f, sin * u + cos * v + 0.5f);
        }
        mesh.Uv = turned;
    }
}
