namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, exactly one once any is on.</summary>
public class ToggleGroup : UIBehaviour
{
    List<Toggle> mToggles = [];

    public bool AllowSwitchOff { get; set; }

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!mToggles.Contains(toggle))
        {
            mToggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => mToggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        foreach (var other in mToggles.ToArray())
        {
            if (other == toggle)
            {
                continue;
            }
            if (sendCallback)
            {
                other.IsOn = false;
            }
            else
            {
                other.SetIsOnWithoutNotify(false);
            }
        }
    }

    public bool AnyTogglesOn() => mToggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => mToggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => mToggles.Find(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var toggle in mToggles.ToArray())
        {
            if (sendCallback)
            {
                toggle.IsOn = false;
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }
        AllowSwitchOff = allow;
    }

    /// <summary>Without switching off allowed, a group with toggles but none on turns its first one on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && mToggles.Count > 0)
        {
            mToggles[0].IsOn = true;
            NotifyToggleOn(mToggles[0]);
        }
        var active = ActiveToggles().ToList();
        for (var i = 1; i < active.Count; i++)
        {
            active[i].IsOn = false;
        }
    }

    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable() => EnsureValidState();

    /// <summary>A copy starts with events and state of its own, not the original's.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mToggles = [];
    }
}
