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

    // Headless nobody draws the limbs: the step keeps only the walk cycle figures and the pose reaches the
    // limbs when one of them is asked for (the window poses them every frame).
    private Entity _root, _body, _head, _armLeft, _armRight, _legLeft, _legRight;
    private bool _poseDirty;
    public Entity Root { get { Pose(); return _root; } private set => _root = value; }
    public Entity Body { get { Pose(); return _body; } private set => _body = value; }
    public Entity Head { get { Pose(); return _head; } private set => _head = value; }
    public Entity ArmLeft { get { Pose(); return _armLeft; } private set => _armLeft = value; }
    public Entity ArmRight { get { Pose(); return _armRight; } private set => _armRight = value; }
    public Entity LegLeft { get { Pose(); return _legLeft; } private set => _legLeft = value; }
    public Entity LegRight { get { Pose(); return _legRight; } private set => _legRight = value; }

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
        _poseDirty = false;
        if (_root) World.DestroyImmediate(_root);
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

    private float _swing, _bob, _breathe;

    // the flags are read again only when the animator's change
    private Animator _flagsFrom;
    private int _flagsVersion;
    private bool _walkFlag, _idleFlag;

    private void ReadFlags(out bool walk, out bool idle)
    {
        if (_flags == null || (_flags is Component c && !c)) _flags = Entity.GetComponent<IAnimationFlags>();
        if (_flags is Animator a && a.Enabled && a.IsActiveAndEnabled)
        {
            int v = a.Version;
            if (!ReferenceEquals(a, _flagsFrom) || v != _flagsVersion)
            {
                _walkFlag = a.GetBool("walk"); _idleFlag = a.GetBool("idle");
                _flagsFrom = a; _flagsVersion = v;
            }
            walk = _walkFlag; idle = _idleFlag;
            return;
        }
        walk = Flag("walk");
        idle = Flag("idle");
    }

    public override void OnStep()
    {
        if (!_root) return;
        ReadFlags(out bool walking, out bool idleFlag);
        float dt = DeltaTime * (_flags is Animator a ? Math.Max(0f, a.Speed) : 1f);
        SwingWeight = MathUtil.MoveTowards(SwingWeight, walking ? 1f : 0f, dt * 6f);
        if (walking) Phase = (Phase + dt * stepRate * MathF.PI) % (MathF.PI * 2f);
        else if (SwingWeight <= 0f) Phase = 0f;
        _swing = MathF.Sin(Phase) * swingDegrees * SwingWeight * MathUtil.Deg2Rad;
        // a small bob at each step
        _bob = MathF.Abs(MathF.Sin(Phase)) * height * 0.025f * SwingWeight;

        float breathe = 0f;
        if (idleFlag && !walking)
        {
            _breath = (_breath + dt * 1.6f) % (MathF.PI * 2f);
            breathe = MathF.Sin(_breath) * 0.025f;
        }
        _breathe = breathe;
        _poseDirty = true;
        if (!World.Headless) Pose();
    }

    /// <summary>Puts the limbs, body and colours where the last step left the walk cycle.</summary>
    private void Pose()
    {
        if (!_poseDirty) return;
        _poseDirty = false;
        if (!_root) return;
        ApplyColours();
        float swing = _swing, bob = _bob, breathe = _breathe;
        _legLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        _legRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        _armLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 0.8f);
        _armRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 0.8f);
        _body.LocalScale = new Vector3(1f + breathe, 1f + breathe * 0.6f, 1f + breathe);
        _root.LocalPosition = new Vector3(0, bob, 0);
    }
}
