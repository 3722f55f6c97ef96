using Orrin;
using Client.Scenes.Shooting;
using Client.Render;
using Orrin.Animation;
using Orrin.Navigation;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Samples.Shooting;

/// <summary>
/// The figures of the shooting sample built in code: the hero with its weapon, the monsters (animator-driven and
/// GPU-skinned) and the two kinds of
/// bullet. Each is put together inactive, so that its components see their settings when they wake.
/// </summary>
public static class ShootingTemplates
{
    public static readonly string[] HeroParms = ["InputMagnitude", "Horizontal", "Vertical", "Fire", "Strafing", "Aiming", "Dead"];
    public static readonly string[] MonsterParms = ["Moving", "Dead", "Speed"];
    public static readonly Color HeroColor = new(0.2f, 0.45f, 0.95f);
    public static readonly Color MonsterColor = new(0.25f, 0.55f, 0.25f);
    public static readonly Color PlayerBulletColor = new(1f, 0.85f, 0.2f);
    public static readonly Color MonsterBulletColor = new(0.9f, 0.3f, 0.9f);

    public static Material Lit(Color baseColor, string name)
    {
        var m = new Material("Shooting/Lit") { Name = name };
        m.SetColor("_BaseColor", baseColor);
        m.SetColor("_Color", Color.Black);
        return m;
    }

    static Material Fade(Color baseColor, string name)
    {
        var m = new Material("Shooting/Fade") { Name = name };
        m.SetColor("_BaseColor", baseColor);
        m.SetColor("_Color", Color.Black);
        m.SetColor("_FadeColor", Color.White);
        return m;
    }

    static SceneObject Part(string name, Transform parent, Vector3 localPosition, Vector3 scale, Material? material)
    {
        var o = parent.NewChild(name, localPosition, parent.SceneObject.Layer);
        o.Transform.LocalScale = scale;
        if (material is not null) o.Draw(Mesh.CreateCube(), material);
        return o;
    }

    /// <summary>A body bob and arm swing, faster with the blend's run end.</summary>
    static AnimationClip Bob(string name, string body, float height, float period)
    {
        var clip = new AnimationClip(name) { Length = period, WrapMode = Orrin.Animation.WrapMode.Loop };
        var keys = new[] { new Keyframe(0, height), new Keyframe(period / 2, height + 0.08f * (period < 0.6f ? 1.5f : 0.5f)), new Keyframe(period, height) };
        clip.Curves.Add(new CurveBinding { Path = body, Property = "LocalPosition.y", Curve = new AnimationCurve(keys) });
        return clip;
    }

    static AnimatorController HeroController()
    {
        var c = new AnimatorController("HeroController");
        foreach (var (n, i) in HeroParms.Select((n, i) => (n, i)))
            c.Parameters.Add(new AnimatorParameter
            {
                Name = n,
                Type = i is 3 or 6 ? AnimatorParameterType.Trigger : i is 4 or 5 ? AnimatorParameterType.Bool : AnimatorParameterType.Float,
            });
        var locomotion = new AnimatorState { Name = "Locomotion", BlendX = "InputMagnitude" };
        locomotion.Motions.Add(new BlendMotion { Clip = Bob("Idle", "Body", 0.9f, 1.2f), X = 0 });
        locomotion.Motions.Add(new BlendMotion { Clip = Bob("Run", "Body", 0.9f, 0.4f), X = 1.5f });
        c.States.Add(locomotion);
        var dead = new AnimationClip("Die") { Length = 0.5f, WrapMode = Orrin.Animation.WrapMode.Once };
        dead.Curves.Add(new CurveBinding { Path = "Body", Property = "LocalPosition.y", Curve = AnimationCurve.Linear(0, 0.9f, 0.5f, 0.3f) });
        c.States.Add(new AnimatorState { Name = "Dead", Clip = dead, Loop = false });
        var toDead = new AnimatorTransition { To = "Dead" };
        toDead.Conditions.Add(new AnimatorCondition { Parameter = "Dead", Op = "set" });
        c.Transitions.Add(toDead);
        c.DefaultState = "Locomotion";
        return c;
    }

    static AnimatorController MonsterController()
    {
        var c = new AnimatorController("MonsterController");
        c.Parameters.Add(new AnimatorParameter { Name = "Moving", Type = AnimatorParameterType.Bool });
        c.Parameters.Add(new AnimatorParameter { Name = "Dead", Type = AnimatorParameterType.Bool });
        c.Parameters.Add(new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float, Default = 1 });
        c.States.Add(new AnimatorState { Name = "Run", Clip = Bob("MonsterRun", "Body", 0.6f, 0.5f) });
        c.DefaultState = "Run";
        return c;
    }

    /// <summary>The hero: body and capsule on the players layer, a locomotion animator, three skin materials, a gun.</summary>
    public static HeroHuman Hero(Vector3 position, out WeaponBase weapon)
    {
        var root = new SceneObject("Hero") { Layer = ShootingLayerAndTags.layerPlayers };
        root.SetActive(false);
        root.Transform.Position = position;
        var body = root.Add<RigidBody>();
        body.Mass = 1;
        body.Gravity = false;
        var capsule = root.Add<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 1, 0);
        root.Add<Animator>().Controller = HeroController();
        var skin = Part("Body", root.Transform, new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.1f, 0.45f), Lit(HeroColor, "HeroNormal"));
        Part("Head", skin.Transform, new Vector3(0, 0.7f, 0), new Vector3(0.6f, 0.4f, 0.8f), Lit(new Color(0.95f, 0.8f, 0.65f), "HeroHead"));
        var list = skin.Add<SkinnedMaterialList>();
        list.materials = [Lit(HeroColor, "HeroNormal"), Lit(HeroColor, "HeroSpare"), Lit(HeroColor, "HeroDamage")];
        var weaponPos = Part("WeaponPos", root.Transform, new Vector3(0.45f, 1.1f, 0.35f), Vector3.One, null);
        var hero = root.Add<HeroHuman>();
        hero.animParmNames = HeroParms;
        hero.shaderParmNames = ["_Color"];
        hero.skinMatList = list;
        hero.weaponPos = weaponPos.Transform;

        var gun = new SceneObject("Gun") { Layer = ShootingLayerAndTags.layerPlayers };
        Part("Barrel", gun.Transform, new Vector3(0, 0, 0.25f), new Vector3(0.12f, 0.12f, 0.6f), Lit(new Color(0.2f, 0.2f, 0.2f), "Gun"));
        var muzzle = Part("Muzzle", gun.Transform, new Vector3(0, 0, 0.6f), Vector3.One, null);
        weapon = gun.Add<WeaponBase>();
        weapon.bulletShotObj = muzzle.Transform;
        root.SetActive(true);
        return hero;
    }

    /// <summary>What every monster stands on: an inactive root with an agent, a body for knock-backs without gravity and a
    /// trigger capsule of the given height.</summary>
    static SceneObject MonsterRoot(string name, Vector3 position, float height)
    {
        var root = new SceneObject(name) { Layer = ShootingLayerAndTags.layerMonsters };
        root.SetActive(false);
        root.Transform.Position = position;
        var agent = root.Add<NavAgent>();
        agent.Speed = 2.5f;
        agent.Radius = 0.35f;
        agent.TurnSpeed = 360;
        var body = root.Add<RigidBody>();
        body.Mass = 1;
        body.Gravity = false;
        body.Drag = 6;
        var capsule = root.Add<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = height;
        capsule.Center = new Vector3(0, height / 2, 0);
        capsule.IsTrigger = true;
        return root;
    }

    /// <summary>A monster: a trigger capsule with a body for knock-backs, an agent, a normal and a fade skin.</summary>
    public static MonsterBase Monster(string name, Vector3 position)
    {
        var root = MonsterRoot(name, position, height: 1.2f);
        root.Add<Animator>().Controller = MonsterController();
        var skin = Part("Body", root.Transform, new Vector3(0, 0.6f, 0), new Vector3(0.8f, 0.9f, 0.8f), Lit(MonsterColor, "MonsterNormal"));
        Part("Eyes", skin.Transform, new Vector3(0, 0.2f, 0.45f), new Vector3(0.7f, 0.2f, 0.15f), Lit(new Color(0.95f, 0.95f, 0.9f), "MonsterEyes"));
        var list = skin.Add<SkinnedMaterialList>();
        list.materials = [Lit(MonsterColor, "MonsterNormal"), Fade(MonsterColor, "MonsterFade")];
        var monster = root.Add<MonsterBase>();
        monster.animParmNames = MonsterParms;
        monster.shaderParmNames = ["_Color", "_FadeColor"];
        monster.skinMatList = list;
        monster.isDoLookAt = true;
        root.SetActive(true);
        return monster;
    }

    /// <summary>The tint of the GPU-skinned monsters over the soldier's own colours, kept below the red of a hit flash.</summary>
    public static readonly Color GpuMonsterColor = new(0.7f, 0.8f, 0.95f);

    /// <summary>The normal and the fading skin of the GPU-skinned monsters, shared by all of them.</summary>
    public static Material[] GpuMonsterSkins()
    {
        var normal = new Material("Shooting/GpuSkinLit") { Name = "GpuMonsterNormal" };
        normal.SetColor("_BaseColor", GpuMonsterColor);
        var fade = new Material("Shooting/GpuSkinFade") { Name = "GpuMonsterFade" };
        fade.SetColor("_BaseColor", GpuMonsterColor);
        return [normal, fade];
    }

    /// <summary>
    /// A monster drawn by a GPU skinning player with the baked soldier: the same capsule, body and agent as the
    /// animator monster, its "run" and "die" clips played from the animation values, its colours in the player's block.
    /// </summary>
    public static MonsterGpuSkin GpuMonster(string name, Vector3 position, PelloxAssetSet soldier, Material[] skins)
    {
        var root = MonsterRoot(name, position, height: 1.6f);
        var figure = Part("Soldier", root.Transform, Vector3.Zero, Vector3.One, null);
        var mono = figure.Add<PelloxPlayerMono>();
        // The player and its renderer exist before the monster wakes, so that it can hide the figure until it shows.
        mono.Init(soldier.Animation, soldier.Mesh, skins[0], soldier.TextureRawData);
        var list = figure.Add<SkinnedGpuMaterialList>();
        list.materials = skins;
        var monster = root.Add<MonsterGpuSkin>();
        monster.gpuSkinAnim = mono;
        monster.animParmNames = MonsterParms;
        monster.shaderParmNames = ["_Color", "_FadeColor"];
        monster.skinMatList = list;
        monster.isDoLookAt = true;
        root.SetActive(true);
        return monster;
    }

    public static readonly Color CompanionColor = new(0.9f, 0.85f, 0.3f);

    /// <summary>The hero's companion: a small golden figure on the walking grid that keeps near its master.</summary>
    public static AttendantBase Companion(string name, Vector3 position, Transform master)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        var agent = root.Add<NavAgent>();
        agent.Speed = 4.5f;
        agent.Radius = 0.3f;
        agent.TurnSpeed = 540;
        root.Add<Animator>().Controller = MonsterController();
        var body = Part("Body", root.Transform, new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.6f, 0.5f), Lit(CompanionColor, "Companion"));
        Part("Eyes", body.Transform, new Vector3(0, 0.2f, 0.45f), new Vector3(0.7f, 0.2f, 0.15f), Lit(new Color(0.95f, 0.95f, 0.9f), "CompanionEyes"));
        var companion = root.Add<AttendantBase>();
        companion.animParmNames = MonsterParms;
        root.SetActive(true);
        companion.checkMasterData.checkTarget = master;
        // Alive, on the walking grid at a point of a small ring around its master, and following it.
        companion.InitBesideTarget(master, 1.5f, null, 0);
        return companion;
    }

    /// <summary>The ring on the ground under the hero, kept there by its follower.</summary>
    public static HeroAreaFollower AreaRing(Transform hero)
    {
        var ring = new SceneObject("HeroArea");
        var m = new Material("Orrin/Unlit Transparent") { Name = "HeroArea", Color = new Color(1f, 0.9f, 0.4f, 0.3f) };
        var mesh = Mesh.CreateCube();
        ring.Draw(mesh, m);
        ring.Transform.LocalScale = new Vector3(1.6f, 0.02f, 1.6f);
        var follower = ring.Add<HeroAreaFollower>();
        follower.follower = hero;
        ring.Transform.Position = new Vector3(hero.Position.x, 0, hero.Position.z);
        return follower;
    }

    static SceneObject BulletBody(string name, int layer, Color color, float radius)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.SetActive(false);
        o.Transform.Position = BulletBase.POSITION;
        var sphere = o.Add<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        Part("Shell", o.Transform, Vector3.Zero, new Vector3(radius * 2, radius * 2, radius * 2), Lit(color, name + "Shell"));
        return o;
    }

    /// <summary>The arcing bullet with its tail ribbons.</summary>
    public static BulletEntity ArcBullet(int layer, Color color)
    {
        var o = BulletBody("ArcBullet", layer, color, 0.15f);
        var tail = new SceneObject("Tail") { Layer = layer };
        tail.Transform.SetParent(o.Transform, false);
        var filter = tail.Add<MeshFilter>();
        var trail = new Material("Orrin/Unlit Transparent") { Name = "Trail" };
        trail.SetColor("_Color", new Color(color.r, color.g, color.b, 0.7f));
        tail.Add<MeshRenderer>().SharedMaterial = trail;
        var bullet = o.Add<BulletEntity>();
        bullet.bulletType = "arc";
        bullet.tail = filter;
        o.SetActive(true);
        return bullet;
    }

    /// <summary>The homing bullet.</summary>
    public static BulletTrack HomingBullet(int layer, Color color)
    {
        var o = BulletBody("HomingBullet", layer, color, 0.2f);
        var bullet = o.Add<BulletTrack>();
        bullet.bulletType = "homing";
        bullet.rSpeed = 4;
        bullet.maxFlyTime = 4;
        o.SetActive(true);
        return bullet;
    }
}
