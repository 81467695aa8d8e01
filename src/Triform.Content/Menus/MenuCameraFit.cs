using Triform.Content.UiKit;
using Triform.Engine;

namespace Triform.Content.Menus;

/// <summary>
/// Keeps a menu camera's side-to-side view in a window narrower than the reference: the field of
/// view is vertical, so a tall window would cut off the showcased hero beside the menu column.
/// </summary>
internal sealed class MenuCameraFit : Component
{
    /// <summary>The vertical field of view at the reference shape.</summary>
    public float ReferenceFieldOfView = 50f;

    private Camera _camera;

    public override void Awake()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    public override void LateUpdate() => Fit();

    private void Fit()
    {
        if (_camera == null) return;
        float reference = UiStyle.Reference.X / UiStyle.Reference.Y;
        float aspect = _camera.aspect;
        float fov = ReferenceFieldOfView;
        if (aspect < reference)
        {
            // The same horizontal view as at the reference shape.
            float halfWidth = MathF.Tan(fov * MathX.Deg2Rad / 2f) * reference;
            fov = 2f * MathF.Atan(halfWidth / aspect) * MathX.Rad2Deg;
        }
        if (_camera.fieldOfView != fov) _camera.fieldOfView = fov;
    }
}
