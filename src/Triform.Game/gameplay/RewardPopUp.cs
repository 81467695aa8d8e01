using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>A reward or pickup pop-up: rises and fades for a moment after it is shown, then hides itself.</summary>
public class RewardPopUp : Component
{
    public float duration = 1.2f;
    /// <summary>Upwards per second: canvas units for an interface element, metres in the world.</summary>
    public float rise = 60f;
    public CanvasGroup group;

    private float _age;
    private Vector3 _start;
    private Vector2 _startAnchored;
    private RectTransform _rect;

    public override void OnEnable()
    {
        _age = 0f;
        _rect ??= GetComponent<RectTransform>();
        if (_rect != null) _startAnchored = _rect.anchoredPosition;
        else _start = transform.position;
        if (group != null) group.alpha = 1f;
    }

    public override void OnDisable()
    {
        if (_rect != null) _rect.anchoredPosition = _startAnchored;
    }

    public override void Update()
    {
        _age += Time.deltaTime;
        float t = _age / duration;
        if (_rect != null) _rect.anchoredPosition = _startAnchored + new Vector2(0, rise * _age);
        else transform.position = _start + new Vector3(0, rise * _age, 0);
        if (group != null) group.alpha = t < 0.6f ? 1f : MathX.Clamp01((1f - t) / 0.4f);
        if (t >= 1f) gameObject.SetActive(false);
    }
}
