using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A low-poly person made of shapes: legs, body, arms and head, built as children when the component is
/// created. The entity's origin is at the feet. While the sibling animator's "walk" flag is set, arms and
/// legs swing; with "idle" the body breathes gently.
/// </summary>
public sealed class PersonRig : Component
{
    public Color body = Color.FromBytes(230, 120, 80);
    public Color head = Color.FromBytes(245, 205, 170);
    public Color legs = Color.FromBytes(70, 80, 120);
    public Color arms = Color.FromBytes(230, 120, 80);
    public float height = 1.7f;
    /// <summary>Steps per second at full walk.</summary>
    public float stepRate = 1.8f;
    /// <summary>Largest swing of a leg, degrees (arms swing a little less).</summary>
    public float swingDegrees = 32f;

    public Entity Root { get; private set; }
    public Entity Body { get; private set; }
    public Entity Head { get; private set; }
    public Entity ArmLeft { get; private set; }
    public Entity ArmRight { get; private set; }
    public Entity LegLeft { get; private set; }
    public Entity LegRight { get; private set; }

    /// <summary>Walk cycle phase, radians.</summary>
    public float Phase { get; private set; }
    /// <summary>0 standing .. 1 full swing; eases in and out so a stop does not snap.</summary>
    public float SwingWeight { get; private set; }

    private ShapeRenderer _bodyShape, _headShape, _armL, _armR, _legL, _legR;
    private IAnimationFlags _flags;
    private float _breath;
    private float _builtHeight;

    public override void OnCreate() => Build();

    private void Build()
    {
        if (Root) World.DestroyImmediate(Root);
        float h = height > 0.1f ? height : 1.7f;
        _builtHeight = h;
        float legLen = h * 0.45f, bodyLen = h * 0.34f, headSize = h * 0.17f;
        float hipY = legLen, shoulderY = legLen + bodyLen * 0.92f;
        float bodyW = h * 0.26f, bodyD = h * 0.17f, limbW = h * 0.085f;

        Root = World.CreateEntity("Rig", Entity);
        Root.Layer = Entity.Layer;

        Body = World.CreateEntity("Body", Root);
        Body.LocalPosition = new Vector3(0, hipY, 0);
        _bodyShape = Part(Body, ShapeKind.Capsule, new Vector3(0, bodyLen * 0.5f, 0), new Vector3(bodyW, bodyLen, bodyD), body);

        Head = World.CreateEntity("Head", Root);
        Head.LocalPosition = new Vector3(0, hipY + bodyLen + headSize * 0.55f, 0);
        _headShape = Part(Head, ShapeKind.Sphere, Vector3.Zero, new Vector3(headSize, headSize * 1.05f, headSize), head);

        float armLen = h * 0.36f;
        ArmLeft = Limb("ArmLeft", new Vector3(-(bodyW * 0.5f + limbW * 0.55f), shoulderY, 0), armLen, limbW, arms, out _armL);
        ArmRight = Limb("ArmRight", new Vector3(bodyW * 0.5f + limbW * 0.55f, shoulderY, 0), armLen, limbW, arms, out _armR);
        LegLeft = Limb("LegLeft", new Vector3(-bodyW * 0.24f, hipY, 0), legLen, limbW * 1.25f, legs, out _legL);
        LegRight = Limb("LegRight", new Vector3(bodyW * 0.24f, hipY, 0), legLen, limbW * 1.25f, legs, out _legR);
    }

    private Entity Limb(string name, Vector3 pivot, float length, float width, Color c, out ShapeRenderer shape)
    {
        var e = World.CreateEntity(name, Root);
        e.LocalPosition = pivot;
        shape = Part(e, ShapeKind.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(width, length, width), c);
        return e;
    }

    private static ShapeRenderer Part(Entity e, ShapeKind kind, Vector3 offset, Vector3 size, Color c)
    {
        var s = e.AddComponent<ShapeRenderer>();
        s.shape = kind; s.offset = offset; s.size = size; s.color = c;
        return s;
    }

    public override void OnFirstFrame()
    {
        // Fields set by a scene file arrive before creation; fields set from code after it: catch up here.
        if (MathF.Abs(_builtHeight - height) > 1e-4f && height > 0.1f) Build();
        ApplyColours();
    }

    private void ApplyColours()
    {
        if (_bodyShape) _bodyShape.color = body;
        if (_headShape) _headShape.color = head;
        if (_armL) _armL.color = arms;
        if (_armR) _armR.color = arms;
        if (_legL) _legL.color = legs;
        if (_legR) _legR.color = legs;
    }

    private bool Flag(string name)
    {
        if (_flags == null || (_flags is Component c && !c)) _flags = Entity.GetComponent<IAnimationFlags>();
        // a switched-off animator shows no motion
        if (_flags is Component comp && !comp.Enabled) return false;
        return _flags != null && _flags.GetBool(name);
    }

    public override void OnStep()
    {
        if (!Root) return;
        ApplyColours();
        bool walking = Flag("walk");
        float dt = DeltaTime * (_flags is Animator a ? Math.Max(0f, a.Speed) : 1f);
        SwingWeight = MathUtil.MoveTowards(SwingWeight, walking ? 1f : 0f, dt * 6f);
        if (walking) Phase = (Phase + dt * stepRate * MathF.PI) % (MathF.PI * 2f);
        else if (SwingWeight <= 0f) Phase = 0f;
        float swing = MathF.Sin(Phase) * swingDegrees * SwingWeight * MathUtil.Deg2Rad;
        LegLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        LegRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        ArmLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 0.8f);
        ArmRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 0.8f);
        // a small bob at each step
        float bob = MathF.Abs(MathF.Sin(Phase)) * height * 0.025f * SwingWeight;

        float breathe = 0f;
        if (Flag("idle") && !walking)
        {
            _breath = (_breath + dt * 1.6f) % (MathF.PI * 2f);
            breathe = MathF.Sin(_breath) * 0.025f;
        }
        Body.LocalScale = new Vector3(1f + breathe, 1f + breathe * 0.6f, 1f + breathe);
        Root.LocalPosition = new Vector3(0, bob, 0);
    }
}
