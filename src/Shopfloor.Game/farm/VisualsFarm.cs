using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Turns its entity steadily: a machine's wheel, a fan.</summary>
public class SpinFarm : Component
{
    /// <summary>Degrees per second around the local X, Y and Z axes.</summary>
    public Vector3 speed = new(0, 90, 0);

    // the turn of one frame, kept while the speed and frame time stay the same
    private Vector3 _turnFor = new(float.NaN);
    private Quaternion _turn;

    public override void OnStep()
    {
        var d = speed * DeltaTime * MathUtil.Deg2Rad;
        if (d != _turnFor) { _turn = Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z); _turnFor = d; }
        Entity.LocalRotation = Entity.LocalRotation * _turn;
    }
}

/// <summary>A puff of the opening effect: swells, rises and fades over its life.</summary>
public class PuffFarm : Component
{
    public float life = 1f;
    public float grow = 1.8f;
    public float rise = 0.8f;

    private float _t;
    private Vector3 _scale0, _pos0;
    private ShapeRenderer _shape;
    private float _alpha0 = 1f;

    public override void OnCreate()
    {
        _scale0 = Entity.LocalScale;
        _pos0 = Entity.LocalPosition;
        _shape = GetComponent<ShapeRenderer>();
        if (_shape) _alpha0 = _shape.alpha;
    }

    public override void OnStep()
    {
        _t += DeltaTime;
        float k = Math.Clamp(_t / Math.Max(0.01f, life), 0f, 1f);
        Entity.LocalScale = _scale0 * (1f + (grow - 1f) * k);
        Entity.LocalPosition = _pos0 + new Vector3(0, rise * k, 0);
        if (_shape) _shape.alpha = _alpha0 * (1f - k);
    }
}

/// <summary>The coin that pops where a customer paid: swells and fades.</summary>
public class CoinPopFarm : Component
{
    public float life = 0.8f;
    private float _t;
    private UiElement _ui;

    public override void OnCreate() => _ui = GetComponent<UiElement>();

    public override void OnStep()
    {
        _t += DeltaTime;
        float k = Math.Clamp(_t / Math.Max(0.01f, life), 0f, 1f);
        Entity.LocalScale = Vector3.One * (0.6f + 0.8f * k);
        if (_ui) _ui.alpha = 1f - k * k;
    }
}
