namespace Orrin.UI;

/// <summary>Moves the fill amount of the object's sprite (drawn filled) between two shares.</summary>
[OrrinComponent("UIFillTween")]
public sealed class UIFillTween : UITween
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void Apply(float t)
    {
        if (SceneObject.Get<UIBasicSprite>() is { } s) s.FillAmount = Lerp(From, To, t);
    }
}
