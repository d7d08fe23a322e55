using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>A picture (or a plain rounded rect when no picture is named) in a colour, optionally partly filled.</summary>
public class UiImage : UiElement
{
    /// <summary>Picture name in the asset store ("ui/round", a game picture, ...). Empty: a plain rect.</summary>
    public string picture;
    public Color color = Color.White;
    public UiFillMethod fillMethod;
    public float fillAmount = 1f;
    public bool fillReverse;
    public float cornerRadius;
    /// <summary>Keep the picture's proportions inside the rect (centred).</summary>
    public bool preserveAspect;

    private Picture _override;
    private string _resolvedName;
    private Picture _resolved;
    private string _failedName;

    public UiImage() { raycastTarget = true; }

    /// <summary>The picture drawn: one set from code, else the named one from the asset store.</summary>
    public Picture Picture
    {
        get => _override ?? Resolve(picture);
        set { _override = value; if (value != null) picture = value.Name; }
    }

    protected Picture Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name == _resolvedName) return _resolved;
        if (name == _failedName) return null;
        try
        {
            _resolved = World.Assets.GetPicture(name);
            _resolvedName = name;
            return _resolved;
        }
        catch (AssetException ex)
        {
            _failedName = name;
            World.Log.Error($"{Entity.Name}: the picture '{name}' cannot be shown: {ex.Reason}");
            return null;
        }
    }

    /// <summary>The picture and tint for this frame (buttons change them with their state).</summary>
    protected virtual (Picture pic, Color tint, float scale) Look() => (Picture, color, 1f);

    /// <summary>How much light to add over the picture this frame, 0 for none (buttons under the mouse).</summary>
    protected virtual float Glow() => 0f;

    internal override void Draw(UiDrawList list, in UiSpace space, UiCanvas canvas)
    {
        var (pic, tint, k) = Look();
        var r = space.Final;
        if (k != 1f)
        {
            var c = r.Center;
            r = new Rect(c.X - r.Width * k / 2, c.Y - r.Height * k / 2, r.Width * k, r.Height * k);
        }
        if (preserveAspect && pic != null && pic.Width > 0 && pic.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float aspect = (float)pic.Width / pic.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        float a = tint.A * space.Alpha;
        if (a <= 0.001f) return;
        var command = new UiCommand
        {
            Kind = pic != null ? UiCommandKind.Image : UiCommandKind.Rect,
            Rect = ToCommandRect(r, canvas),
            Color = tint.WithAlpha(a),
            Picture = pic,
            Fill = fillMethod,
            FillAmount = fillMethod == UiFillMethod.None ? 1f : MathUtil.Clamp01(fillAmount),
            FillReverse = fillReverse,
            CornerRadius = cornerRadius * canvas.Scale * MathF.Abs(space.Scale.Y),
            Rotation = Rotation2D(),
        };
        list.Add(command);
        float glow = Glow();
        if (glow > 0f && pic != null)
        {
            command.Additive = true;
            command.Color = new Color(1f, 1f, 1f, glow * a);
            list.Add(command);
        }
    }

    /// <summary>The entity's roll, for spinning rays and tilted pointers.</summary>
    protected float Rotation2D()
    {
        var q = Entity.LocalRotation;
        if (q == Quaternion.Identity) return 0f;
        return Entity.LocalEulerAngles.Z;
    }
}
