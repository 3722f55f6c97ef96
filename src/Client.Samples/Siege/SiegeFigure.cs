using Client.Scenes.Siege;
using Orrin;
using Orrin.Animation;
using Orrin.Rendering;
using Orrin.Tween;

namespace Client.Samples.Siege;

/// <summary>
/// The siege sample's soldier: a figure of boxes (legs, body, head, arms and a weapon) moved by an animator whose
/// controller has the states "stand", "run", "attack", "die", "win" and "hit", chosen by the integer "curMotion"
/// (the motion's value) and with the run rate on "runMotionSpeed". The attack clip sends event 2 at its blow and 1
/// at its end through the relay on the model, and goes back to "stand" when it ends.
/// </summary>
public static class SiegeFigure
{
    public const float AttackSeconds = 0.6f;
    public const float AttackBlowTime = 0.3f;

    static AnimatorController? s_controller;
    static Mesh? s_cube;

    static Mesh Cube => s_cube is { IsAlive: true } m ? m : s_cube = Mesh.CreateCube();

    /// <summary>The shared controller (made once per engine).</summary>
    public static AnimatorController Controller => s_controller is { IsAlive: true } c ? c : s_controller = BuildController();

    /// <summary>A solid-colour texture: the material's own colour stays white for the hit flash to tint.</summary>
    public static Texture2D Solid(Color c)
    {
        var t = new Texture2D(2, 2) { Name = "SiegeSolid" };
        var p = new Color32((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), 255);
        t.SetPixels([p, p, p, p]);
        return t;
    }

    public static Material Paint(Color c) => new("Mobile/Diffuse") { Color = Color.White, MainTexture = Solid(c) };

    static SceneObject Box(Transform parent, string name, Vector3 localPos, Vector3 size, Material m)
    {
        var o = parent.NewChild(name, localPos);
        o.Transform.LocalScale = size;
        o.Draw(Cube, m);
        return o;
    }

    /// <summary>
    /// A soldier object at pos with its model, knock-back mover and relay; the behaviour T is added last, so that it
    /// finds the model's animator and renderers when it wakes.
    /// </summary>
    public static T Make<T>(string name, Vector3 pos, Color body, Color weapon, bool bow, float scale = 1f) where T : SiegeCompatibleAnimatorBehavior, new()
    {
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        var model = Model(root, body, weapon, bow, scale);
        model.Add<SiegeAnimatorEventTriger>().trigerObj = root;
        return Finish<T>(root);
    }

    /// <summary>Gives a figure's root the move tween a hit plays and the soldier behaviour its end calls back.</summary>
    internal static T Finish<T>(SceneObject root) where T : SiegeAnimatedArmyBehavior, new()
    {
        var tween = root.Add<TweenAnimation>();
        tween.AnimationType = TweenAnimationType.Move;
        tween.IsRelative = true;
        tween.AutoPlay = false;
        tween.Duration = 0.3f;
        var soldier = root.Add<T>();
        tween.onComplete.target = soldier;
        tween.onComplete.operation = nameof(SiegeArmyBehaviorBase.ImpactEndCallBack);
        return soldier;
    }

    /// <summary>A figure driven by the stand-alone walker alone: the soldier's model and animator, nothing of a troop.</summary>
    public static SiegeSimpleAnimatorControl Walker(string name, Vector3 pos, Color body, Color weapon)
    {
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        var model = Model(root, body, weapon, bow: false, 1f);
        var walker = root.Add<SiegeSimpleAnimatorControl>();
        walker._anims = [model.Get<Animator>()!];
        return walker;
    }

    /// <summary>The box figure below root with its animator on the "Model" pivot.</summary>
    static SceneObject Model(SceneObject root, Color body, Color weapon, bool bow, float scale)
    {
        var model = root.Transform.NewChild("Model", Vector3.Zero);
        model.Transform.LocalScale = new Vector3(scale, scale, scale);
        var skin = Paint(body);
        var dark = Paint(new Color(body.r * 0.55f, body.g * 0.55f, body.b * 0.55f));
        var steel = Paint(weapon);
        var bodyPivot = model.Transform.NewChild("Body", new Vector3(0, 0.4f, 0));
        Box(bodyPivot.Transform, "Torso", new Vector3(0, 0.18f, 0), new Vector3(0.32f, 0.36f, 0.2f), skin);
        Box(bodyPivot.Transform, "Head", new Vector3(0, 0.46f, 0), new Vector3(0.18f, 0.18f, 0.18f), Paint(new Color(0.95f, 0.8f, 0.65f)));
        var armR = bodyPivot.Transform.NewChild("ArmR", new Vector3(0.21f, 0.34f, 0));
        Box(armR.Transform, "Arm", new Vector3(0, -0.15f, 0), new Vector3(0.09f, 0.32f, 0.09f), dark);
        if (bow) Box(armR.Transform, "Bow", new Vector3(0, -0.3f, 0.08f), new Vector3(0.04f, 0.5f, 0.04f), steel);
        else Box(armR.Transform, "Sword", new Vector3(0, -0.3f, 0.22f), new Vector3(0.05f, 0.05f, 0.45f), steel);
        var armL = bodyPivot.Transform.NewChild("ArmL", new Vector3(-0.21f, 0.34f, 0));
        Box(armL.Transform, "Arm", new Vector3(0, -0.15f, 0), new Vector3(0.09f, 0.32f, 0.09f), dark);
        var legL = model.Transform.NewChild("LegL", new Vector3(-0.08f, 0.4f, 0));
        Box(legL.Transform, "Leg", new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.4f, 0.11f), dark);
        var legR = model.Transform.NewChild("LegR", new Vector3(0.08f, 0.4f, 0));
        Box(legR.Transform, "Leg", new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.4f, 0.11f), dark);

        model.Add<Animator>().Controller = Controller;
        return model;
    }

    // ----- clips -----

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("SiegeSoldier") { DefaultState = "stand" };
        c.Parameters.Add(new AnimatorParameter { Name = "curMotion", Type = AnimatorParameterType.Int, Default = -1 });
        c.Parameters.Add(new AnimatorParameter { Name = "runMotionSpeed", Type = AnimatorParameterType.Float, Default = 1 });
        (SiegeMotionType motion, AnimationClip clip, bool loop)[] states =
        [
            (SiegeMotionType.stand, Stand(), true),
            (SiegeMotionType.run, Run(), true),
            (SiegeMotionType.attack, Attack(), false),
            (SiegeMotionType.die, Die(), false),
            (SiegeMotionType.win, Win(), true),
            (SiegeMotionType.hit, Hit(), false),
        ];
        foreach (var (motion, clip, loop) in states)
        {
            var name = SiegeMotions.NameOf(motion);
            c.States.Add(new AnimatorState
            {
                Name = name, Clip = clip, Loop = loop,
                SpeedParameter = motion == SiegeMotionType.run ? "runMotionSpeed" : "",
            });
            var t = new AnimatorTransition { From = AnimatorTransition.Any, To = name, AllowSelf = true, Duration = 0.05f };
            t.Conditions.Add(new AnimatorCondition { Parameter = "curMotion", Op = "==", Threshold = (int)motion });
            c.Transitions.Add(t);
        }
        // Attacks and hits end in stand, so a soldier never stays in an attack motion.
        c.Transitions.Add(new AnimatorTransition { From = "attack", To = "stand", ExitTime = 1f, Duration = 0.05f });
        c.Transitions.Add(new AnimatorTransition { From = "hit", To = "stand", ExitTime = 1f, Duration = 0.05f });
        return c;
    }

    static AnimationClip Clip(string name, float length, params (string path, Func<float, float> degreesAtU)[] turns)
    {
        var clip = new AnimationClip(name) { Length = length };
        foreach (var (path, f) in turns) AddTurn(clip, path, f, length);
        return clip;
    }

    /// <summary>A turn about x, sampled densely enough that each quaternion component may be interpolated on its own.</summary>
    static void AddTurn(AnimationClip clip, string path, Func<float, float> degreesAtU, float length)
    {
        const int Samples = 16;
        var keys = new Keyframe[4][];
        for (var k = 0; k < 4; k++) keys[k] = new Keyframe[Samples + 1];
        for (var i = 0; i <= Samples; i++)
        {
            var u = i / (float)Samples;
            var q = Quaternion.FromAxisAngle(Vector3.Right, degreesAtU(u));
            float[] v = [q.x, q.y, q.z, q.w];
            for (var k = 0; k < 4; k++) keys[k][i] = new Keyframe(u * length, v[k]);
        }
        string[] props = ["LocalRotation.x", "LocalRotation.y", "LocalRotation.z", "LocalRotation.w"];
        for (var k = 0; k < 4; k++)
        {
            var ks = keys[k];
            // Straight lines between the samples.
            for (var i = 0; i <= Samples; i++)
            {
                var a = ks[Math.Max(0, i - 1)];
                var b = ks[Math.Min(Samples, i + 1)];
                var slope = b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
                ks[i].inTangent = ks[i].outTangent = slope;
            }
            clip.Curves.Add(new CurveBinding { Path = path, Property = props[k], Curve = new AnimationCurve(ks) });
        }
    }

    static void AddHeight(AnimationClip clip, string path, float baseY, Func<float, float> offsetAtU)
    {
        const int Samples = 16;
        var ks = new Keyframe[Samples + 1];
        for (var i = 0; i <= Samples; i++)
        {
            var u = i / (float)Samples;
            ks[i] = new Keyframe(u * clip.Length, baseY + offsetAtU(u));
        }
        clip.Curves.Add(new CurveBinding { Path = path, Property = "LocalPosition.y", Curve = new AnimationCurve(ks) });
    }

    static float Wave(float u) => MathF.Sin(u * 2 * MathF.PI);

    static AnimationClip Stand()
    {
        var c = Clip("stand", 1.2f, ("Body", u => 3 * Wave(u)), ("Body/ArmR", u => -20), ("Body/ArmL", u => 5 * Wave(u)), ("LegL", u => 0), ("LegR", u => 0));
        AddHeight(c, "Body", 0.4f, u => 0.01f * Wave(u));
        return c;
    }

    static AnimationClip Run() => Clip("run", 0.6f,
        ("Body", u => 12), ("LegL", u => 35 * Wave(u)), ("LegR", u => -35 * Wave(u)),
        ("Body/ArmL", u => -30 * Wave(u)), ("Body/ArmR", u => 30 * Wave(u) - 20));

    static AnimationClip Attack()
    {
        var c = Clip("attack", AttackSeconds,
            ("Body/ArmR", u => u < 0.4f ? -20 - 130 * (u / 0.4f) : u < 0.55f ? -150 + 190 * ((u - 0.4f) / 0.15f) : 40 - 60 * ((u - 0.55f) / 0.45f)),
            ("Body", u => u < 0.5f ? -8 * u / 0.5f : -8 + 20 * MathF.Min(1, (u - 0.5f) / 0.2f) - 12 * MathF.Max(0, (u - 0.7f) / 0.3f)),
            ("LegL", u => 0), ("LegR", u => 0), ("Body/ArmL", u => 10));
        c.Events.Add(new AnimationEvent { Time = AttackBlowTime, Operation = nameof(SiegeAnimatorEventTriger.OnAnimEvent), Argument = "2" });
        c.Events.Add(new AnimationEvent { Time = AttackSeconds - 0.1f, Operation = nameof(SiegeAnimatorEventTriger.OnAnimEvent), Argument = "1" });
        c.SortEvents();
        return c;
    }

    static AnimationClip Die()
    {
        var c = Clip("die", 0.8f, ("Body", u => -85 * MathF.Min(1, u * 1.4f)), ("LegL", u => -20 * u), ("LegR", u => -10 * u),
            ("Body/ArmR", u => -100 * u), ("Body/ArmL", u => -100 * u));
        AddHeight(c, "Body", 0.4f, u => -0.3f * MathF.Min(1, u * 1.4f));
        AddHeight(c, "LegL", 0.4f, u => -0.3f * MathF.Min(1, u * 1.4f));
        AddHeight(c, "LegR", 0.4f, u => -0.3f * MathF.Min(1, u * 1.4f));
        return c;
    }

    static AnimationClip Win()
    {
        var c = Clip("win", 0.7f, ("Body/ArmR", u => -160 + 20 * Wave(u)), ("Body/ArmL", u => -160 - 20 * Wave(u)), ("Body", u => 0), ("LegL", u => 0), ("LegR", u => 0));
        AddHeight(c, "", 0, u => 0.15f * MathF.Abs(Wave(u / 2)));
        return c;
    }

    static AnimationClip Hit() => Clip("hit", 0.3f, ("Body", u => 18 * MathF.Sin(u * MathF.PI)), ("Body/ArmR", u => -20), ("Body/ArmL", u => 0));

    /// <summary>Forgets the shared assets; a new engine makes them again.</summary>
    public static void Reset()
    {
        s_controller = null;
        s_cube = null;
    }
}
