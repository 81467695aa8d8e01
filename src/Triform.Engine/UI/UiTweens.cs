namespace Triform.Engine;

/// <summary>Fill-amount and fade tweens for UI elements, in game time or real time, with a completion callback.</summary>
public static class UiTweens
{
    /// <summary>Moves the image's fill amount to <paramref name="to"/> over the duration.</summary>
    public static Tween TweenFill(this Image image, float to, float duration, Action onComplete = null, bool realTime = false, Ease ease = Ease.Linear)
        => Tweens.Float(image, image.fillAmount, to, duration, v => image.fillAmount = v, onComplete, realTime, ease);

    /// <summary>Fades the group's alpha to <paramref name="to"/> over the duration.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration, Action onComplete = null, bool realTime = false, Ease ease = Ease.Linear)
        => Tweens.Float(group, group.alpha, to, duration, v => group.alpha = v, onComplete, realTime, ease);

    /// <summary>Fades the graphic's colour alpha to <paramref name="to"/> over the duration.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration, Action onComplete = null, bool realTime = false, Ease ease = Ease.Linear)
        => Tweens.Float(graphic, graphic.color.a, to, duration, v => { var c = graphic.color; c.a = v; graphic.color = c; }, onComplete, realTime, ease);
}
