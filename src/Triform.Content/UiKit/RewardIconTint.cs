using Triform.Engine;

namespace Triform.Content.UiKit;

/// <summary>
/// Colours an image by the reward icon it shows. Screens that swap only the sprite (the collect
/// panel gets the claimed card's picture) would otherwise draw every reward as a white shape.
/// </summary>
public sealed class RewardIconTint : Component
{
    private Image _image;
    private Sprite _tinted;

    public override void Awake() => _image = GetComponent<Image>();

    public override void LateUpdate()
    {
        var sprite = _image?.sprite;
        if (sprite == null || sprite == _tinted) return;
        _tinted = sprite;
        _image.color = UiStyle.RewardTint(sprite.icon);
    }
}
