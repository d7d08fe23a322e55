using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A low-poly person made of shapes, built as children when the component is created: two legs with shoes
/// (apart, so that from above they read as two), a shirt, sleeves, a head with eyes and
/// hair, and for a worker an apron. The entity's origin is at the feet, the face looks along +Z. While the
/// sibling animator's "walk" flag is set the legs step in turn and each arm swings against its leg; with
/// "idle" the body breathes gently. Whatever hangs under the entity's child "hand" is held: the arms reach
/// for it and stop swinging.
/// </summary>
public sealed class PersonRig : Component
{
    /// <summary>The shirt.</summary>
    public Color body = Color.FromBytes(230, 120, 80);
    /// <summary>Skin: the face.</summary>
    public Color head = Color.FromBytes(245, 205, 170);
    /// <summary>Trousers or skirt.</summary>
    public Color legs = Color.FromBytes(70, 80, 120);
    /// <summary>The sleeves.</summary>
    public Color arms = Color.FromBytes(230, 120, 80);
    public Color hair = Color.FromBytes(90, 60, 40);
    public Color shoes = Color.FromBytes(60, 45, 38);
    /// <summary>An apron over the shirt; fully transparent (the default) for none.</summary>
    public Color apron = Color.Clear;
    /// <summary>0 short hair, 1 long hair down the back, 2 a bun on top, 3 a cap of hair only (cropped).</summary>
    public int hairStyle;
    public float height = 1.7f;
    /// <summary>Steps per second at full walk.</summary>
    public float stepRate = 1.8f;
    /// <summary>Largest swing of a leg, degrees (arms swing a little less).</summary>
    public float swingDegrees = 24f;

    /// <summary>How many shapes a person of this hair style and apron is made of.</summary>
    public static int ShapeCount(int hairStyle, bool apron) => 10 + (hairStyle == 1 || hairStyle == 2 ? 1 : 0) + (apron ? 1 : 0);

    /// <summary>Two dark eyes on white: worn on a thin plate at the front of the head, tinted with the skin.</summary>
    private static readonly Picture Eyes = MakeEyes();

    private static Picture MakeEyes()
    {
        var p = new Picture(16, 8, "person-eyes");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                bool eye = y >= 2 && y <= 5 && ((x >= 3 && x <= 5) || (x >= 10 && x <= 12));
                p.SetPixel(x, y, eye ? Color.FromBytes(40, 30, 30) : Color.White);
            }
        return p;
    }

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
    /// <summary>0 arms down .. 1 holding what hangs under "hand"; eases like the swing.</summary>
    public float HoldWeight { get; private set; }

    private ShapeRenderer _shirt, _skinHead, _face, _sleeveL, _sleeveR, _legL, _legR, _shoeL, _shoeR,
        _hairCap, _hairExtra, _apron;
    private IAnimationFlags _flags;
    private Entity _hand;
    private bool _handLooked;
    private float _breath;
    private float _builtHeight;
    private int _builtStyle;
    private bool _builtApron;
    private float _shoulderY, _armLen;
    /// <summary>The arms' angle forward (radians) that brings the hands to the held things.</summary>
    private float _holdAngle;

    public override void OnCreate() => Build();

    private void Build()
    {
        _poseDirty = false;
        if (_root) World.DestroyImmediate(_root);
        float h = height > 0.1f ? height : 1.7f;
        _builtHeight = h;
        _builtStyle = hairStyle;
        _builtApron = apron.A > 0.001f;
        float legLen = h * 0.44f, bodyLen = h * 0.32f, headSize = h * 0.2f;
        float hipY = legLen, shoulderY = legLen + bodyLen * 0.9f;
        float bodyW = h * 0.25f, bodyD = h * 0.16f, armW = h * 0.065f, legW = h * 0.075f;
        float armLen = h * 0.33f;
        _shoulderY = shoulderY; _armLen = armLen;

        Root = World.CreateEntity("Rig", Entity);
        Root.Layer = Entity.Layer;

        Body = World.CreateEntity("Body", Root);
        Body.LocalPosition = new Vector3(0, hipY, 0);
        _shirt = Part(Body, ShapeKind.Capsule, new Vector3(0, bodyLen * 0.55f, 0), new Vector3(bodyW, bodyLen * 1.1f, bodyD), body);
        if (_builtApron)
        {
            _apron = Part(Body, ShapeKind.Box, new Vector3(0, bodyLen * 0.35f, bodyD * 0.5f), new Vector3(bodyW * 0.8f, bodyLen * 0.95f, h * 0.02f), apron);
            _apron.castShadow = false;
        }
        else _apron = null;

        Head = World.CreateEntity("Head", Root);
        Head.LocalPosition = new Vector3(0, hipY + bodyLen + headSize * 0.55f, 0);
        _skinHead = Part(Head, ShapeKind.Sphere, Vector3.Zero, new Vector3(headSize, headSize * 1.05f, headSize), head);
        // the eyes on a thin plate on the face, low enough to show under the hair from the steep view
        _face = Part(Head, ShapeKind.Box, new Vector3(0, headSize * 0.02f, headSize * 0.42f), new Vector3(headSize * 0.66f, headSize * 0.24f, headSize * 0.12f), head);
        _face.TexturePicture = Eyes;
        _face.castShadow = false;
        // the hair covers the crown and the back of the head and leaves the face
        float capScale = hairStyle == 3 ? 1.04f : 1.1f;
        _hairCap = Part(Head, ShapeKind.Sphere, new Vector3(0, headSize * 0.16f, -headSize * 0.1f),
            new Vector3(headSize * capScale, headSize * 0.86f, headSize * capScale), hair);
        _hairExtra = hairStyle switch
        {
            1 => Part(Head, ShapeKind.Box, new Vector3(0, -headSize * 0.3f, -headSize * 0.38f), new Vector3(headSize * 0.9f, headSize * 0.9f, headSize * 0.28f), hair),
            2 => Part(Head, ShapeKind.Sphere, new Vector3(0, headSize * 0.58f, -headSize * 0.18f), new Vector3(headSize * 0.45f, headSize * 0.4f, headSize * 0.45f), hair),
            _ => null,
        };
        if (_hairExtra) _hairExtra.castShadow = false;

        // sleeves and trouser legs are plain cylinders: from above they read as well as rounded ones, with fewer corners
        float armX = bodyW * 0.5f + armW * 0.45f;
        ArmLeft = Limb("ArmLeft", new Vector3(-armX, shoulderY, 0), armLen, armW, arms, out _sleeveL);
        ArmRight = Limb("ArmRight", new Vector3(armX, shoulderY, 0), armLen, armW, arms, out _sleeveR);
        // the shadow on the floor needs only the big parts: the shirt and the hair over the head
        _sleeveL.castShadow = _sleeveR.castShadow = false;
        _skinHead.castShadow = false;

        float legX = bodyW * 0.27f;
        LegLeft = Limb("LegLeft", new Vector3(-legX, hipY, 0), legLen * 0.94f, legW, legs, out _legL);
        LegRight = Limb("LegRight", new Vector3(legX, hipY, 0), legLen * 0.94f, legW, legs, out _legR);
        // shoes point forward: from above they show which foot is ahead
        var shoe = new Vector3(legW * 1.2f, h * 0.05f, legW * 2.1f);
        _shoeL = Part(LegLeft, ShapeKind.Box, new Vector3(0, -legLen + shoe.Y * 0.5f, legW * 0.4f), shoe, shoes);
        _shoeR = Part(LegRight, ShapeKind.Box, new Vector3(0, -legLen + shoe.Y * 0.5f, legW * 0.4f), shoe, shoes);
        _shoeL.castShadow = _shoeR.castShadow = false;
        _legL.castShadow = _legR.castShadow = false;
        _handLooked = false;
    }

    private Entity Limb(string name, Vector3 pivot, float length, float width, Color c, out ShapeRenderer shape)
    {
        var e = World.CreateEntity(name, Root);
        e.LocalPosition = pivot;
        shape = Part(e, ShapeKind.Cylinder, new Vector3(0, -length * 0.5f, 0), new Vector3(width, length, width), c);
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
        bool wantApron = apron.A > 0.001f;
        if ((MathF.Abs(_builtHeight - height) > 1e-4f && height > 0.1f) || _builtStyle != hairStyle || _builtApron != wantApron) Build();
        ApplyColours();
    }

    private void ApplyColours()
    {
        if (_shirt) _shirt.color = body;
        if (_skinHead) _skinHead.color = head;
        if (_face) _face.color = head;
        if (_sleeveL) _sleeveL.color = arms;
        if (_sleeveR) _sleeveR.color = arms;
        if (_legL) _legL.color = legs;
        if (_legR) _legR.color = legs;
        if (_shoeL) _shoeL.color = shoes;
        if (_shoeR) _shoeR.color = shoes;
        if (_hairCap) _hairCap.color = hair;
        if (_hairExtra) _hairExtra.color = hair;
        if (_apron) _apron.color = apron;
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

    /// <summary>Something hangs under the child "hand": the arms hold it.</summary>
    private bool Holding()
    {
        if (!_handLooked || (_hand is { } hnd && !hnd))
        {
            _hand = Entity.Find("hand");
            _handLooked = true;
            if (_hand)
            {
                // the arms' turn forward that puts the hands just under the hand point
                var p = _hand.LocalPosition;
                float down = _shoulderY - p.Y, ahead = MathF.Max(0.05f, p.Z);
                _holdAngle = Math.Clamp(MathF.Atan2(ahead, down), 0.3f, 2.6f);
            }
        }
        return _hand && _hand.ChildCount > 0;
    }

    public override void OnStep()
    {
        if (!_root) return;
        ReadFlags(out bool walking, out bool idleFlag);
        float dt = DeltaTime * (_flags is Animator a ? Math.Max(0f, a.Speed) : 1f);
        SwingWeight = MathUtil.MoveTowards(SwingWeight, walking ? 1f : 0f, dt * 6f);
        HoldWeight = MathUtil.MoveTowards(HoldWeight, Holding() ? 1f : 0f, DeltaTime * 6f);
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
        float swing = _swing, bob = _bob, breathe = _breathe, hold = HoldWeight;
        // a turn about +X by a positive angle moves a limb's far end backwards (towards -Z)
        _legLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        _legRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        // each arm swings against the leg on its side; held things bring both arms forward, swinging less
        float armSwing = swing * 0.8f * (1f - hold * 0.85f), reach = -_holdAngle * hold;
        _armLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, reach - armSwing);
        _armRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, reach + armSwing);
        _body.LocalScale = new Vector3(1f + breathe, 1f + breathe * 0.6f, 1f + breathe);
        _root.LocalPosition = new Vector3(0, bob, 0);
    }
}
