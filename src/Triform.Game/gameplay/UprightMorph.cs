using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Keeps a transformation object standing upright while it plays, facing the way the given object
/// heads (a rolling body's own rotation is meaningless), so the form it turns into stands upright too.
/// </summary>
public class UprightMorph : Component
{
    public Transform yawSource;

    public override void OnEnable() => Level();
    public override void LateUpdate() => Level();

    private void Level()
    {
        float yaw = (yawSource != null ? yawSource : transform).eulerAngles.Y;
        transform.rotation = MathX.Euler(0f, yaw, 0f);
    }
}
