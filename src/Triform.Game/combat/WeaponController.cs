using Triform.Engine;

namespace Triform.Game;

/// <summary>A character's launchers and which of them is in hand.</summary>
public class WeaponController : Component
{
    public List<WeaponLauncher> WeaponLists = new();
    public int CurrentWeapon;
    public List<string> TargetTag = new();

    public override void Awake()
    {
        if (WeaponLists.Count == 0) gameObject.GetComponentsInChildren(true, WeaponLists);
        for (int i = 0; i < WeaponLists.Count; i++)
            if (TargetTag.Count > 0 && WeaponLists[i] != null) WeaponLists[i].TargetTag = TargetTag;
        SelectWeapon(CurrentWeapon);
    }

    public WeaponLauncher Current => CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Count ? WeaponLists[CurrentWeapon] : null;

    /// <summary>Puts the launcher of that number in hand; only it aims and draws its crosshair.</summary>
    public void SelectWeapon(int index)
    {
        if (WeaponLists.Count == 0) { CurrentWeapon = 0; return; }
        CurrentWeapon = ((index % WeaponLists.Count) + WeaponLists.Count) % WeaponLists.Count;
        for (int i = 0; i < WeaponLists.Count; i++)
            if (WeaponLists[i] != null) WeaponLists[i].OnActive = i == CurrentWeapon;
    }

    public void SwitchWeapon() => SelectWeapon(CurrentWeapon + 1);

    /// <summary>Fires the launcher in hand.</summary>
    public void LaunchWeapon() => Current?.Shoot();
}
