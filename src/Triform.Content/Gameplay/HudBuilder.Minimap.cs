using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// The round map under the score panel, centred on whichever form the hero is in.
internal sealed partial class HudBuilder
{
    /// <summary>Left edge, under the score panel and the ammunition count, clear of the stick below.</summary>
    internal static readonly Vector2 MinimapAt = new(18, -186);
    internal const float MinimapSize = 136f, MinimapRange = 45f;

    private void MinimapCorner()
    {
        var map = MinimapBuilder.AddTo(_root, _heroes.Robot.transform, MinimapSize, MinimapRange, corner: new Vector2(0, 1));
        map.GetComponent<RectTransform>().Place(new Vector2(0, 1), MinimapAt, new Vector2(MinimapSize, MinimapSize));
        ActiveForm.On(_handler.gameObject, _heroes).Changed += form => map.player = form.transform;
    }
}
