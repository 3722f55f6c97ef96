using Orrin;
using Orrin.Animation;

namespace Client.Scenes.City;

/// <summary>Holds a figure's animation variant: the whole part of <see cref="actType"/> kept to 1..2, written on change.</summary>
[OrrinComponent("XiaoRenActionControll")]
public sealed class XiaoRenActionControll : Behaviour
{
    public float actType = 1;
    public Animator? animator;

    public static int Variant(float actType) => Math.Clamp((int)actType, 1, 2);

    protected override void OnFrame()
    {
        if (animator is null || !animator.IsAlive) return;
        var a = Variant(actType);
        if (animator.GetInt("actType") != a) animator.Set("actType", a);
    }
}
