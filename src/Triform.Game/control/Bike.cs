using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A motorbike on the vehicle controller: its visible wheels follow the controller's wheel objects,
/// and it leaves no skid marks while it is in use.
/// </summary>
public class Bike : Component
{
    public Transform front, back;
    public Transform frontRotatAble, backRotateAble;

    private VehicleSettings _settings;

    public override void Start()
    {
        _settings ??= VehicleSettings.Shared;
        _settings.skidMarks = false;
    }

    public override void Update()
    {
        if (frontRotatAble != null && front != null) frontRotatAble.rotation = front.rotation;
        if (backRotateAble != null && back != null) backRotateAble.rotation = back.rotation;
    }

    public override void OnDisable()
    {
        if (_settings != null) _settings.skidMarks = true;
    }
}
