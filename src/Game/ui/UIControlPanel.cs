using Engine.Core;
using Engine.UI;
using Game.Ragdoll;

namespace Game.UI;

/// <summary>
/// The panel through which the player steers one character: a stick for left and right and one button per
/// ability with its cooldown ring. Opening it hands the character to the player; closing it, or losing the
/// character, hands it back and brings the HUD back.
/// </summary>
public sealed class UIControlPanel : Behaviour
{
    /// <summary>One display per ability slot, in ability order.</summary>
    public AbilityDisplay[] abilityDisplays = [];

    /// <summary>The steered object.</summary>
    public SceneObject? currentObj;

    /// <summary>Its controller, if it has one.</summary>
    public MyCharacterController? characterController;

    // Whether an object was bound, so that one destroyed under the panel is told from none at all.
    private bool bound;

    /// <summary>Binds the panel to <paramref name="currentObj"/> and shows it; the character bound before is released.</summary>
    public void Open(SceneObject? currentObj)
    {
        Release();
        this.currentObj = currentObj;
        bound = currentObj.IsAlive();
        if (!bound)
        {
            return;
        }

        characterController = currentObj!.GetComponent<MyCharacterController>();
        characterController?.SetControl(true);
        LoadAbility();
        sceneObject.SetActive(true);
    }

    /// <summary>Hands the character back, hides the panel and brings the HUD back.</summary>
    public void Close()
    {
        Release();
        currentObj = null;
        bound = false;
        sceneObject.SetActive(false);
        UIManager.Instance?.CloseControlPanel();
    }

    /// <summary>The stick moved or was let go: its sideways value goes to the character (0 when released).</summary>
    public void Move(StickContext ctx)
    {
        float x = ctx.canceled ? 0f : ctx.ReadValue().X;
        if (characterController.IsAlive())
        {
            characterController!.UpdateInput(x);
        }
    }

    /// <summary>Triggers ability <paramref name="index"/> of the bound character.</summary>
    public void OnClickSkill(int index)
    {
        if (characterController.IsAlive())
        {
            characterController!.TriggerSkill(index);
        }
    }

    /// <summary>Shows the bound character's ability icons on the displays and their cooldowns.</summary>
    public void LoadAbility()
    {
        if (!characterController.IsAlive())
        {
            return;
        }

        List<Ability> abilities = characterController!.abilities;
        int shown = Math.Min(abilities.Count, abilityDisplays.Length);
        if (shown < abilities.Count)
        {
            Log.Warning("The control panel has " + abilityDisplays.Length + " ability buttons for " + abilities.Count + " abilities of '" + characterController.name + "': the rest cannot be used.", this);
        }

        for (int k = 0; k < shown; k++)
        {
            abilityDisplays[k]?.Init(abilities[k]?.abilityData?.icon);
        }

        // A button without an ability would show an empty white square and do nothing: it is hidden.
        for (int k = 0; k < abilityDisplays.Length; k++)
        {
            abilityDisplays[k]?.SetShown(k < shown);
        }

        UpdateAbilityCooldown();
    }

    /// <summary>Sets each display's cooldown ring to its ability's share of the cooldown still to run.</summary>
    public void UpdateAbilityCooldown()
    {
        if (!characterController.IsAlive())
        {
            return;
        }

        List<Ability> abilities = characterController!.abilities;
        int shown = Math.Min(abilities.Count, abilityDisplays.Length);
        for (int k = 0; k < shown; k++)
        {
            if (abilityDisplays[k]?.cdImg is { } ring && ring.IsAlive())
            {
                float rate = abilities[k]?.cdRate ?? 0f;
                ring.fillAmount = float.IsFinite(rate) ? Math.Clamp(rate, 0f, 1f) : 0f;
            }
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // A character destroyed or killed while steered leaves nothing to steer: close, so the HUD comes back.
        if (bound && (!currentObj.IsAlive() || (characterController is not null && (!characterController.IsAlive() || characterController.isDead))))
        {
            Log.Info("The steered character is gone: the control panel closes.", this);
            Close();
            return;
        }

        UpdateAbilityCooldown();
    }

    private void Release()
    {
        if (characterController.IsAlive())
        {
            characterController!.SetControl(false);
        }

        characterController = null;
    }

    /// <summary>One ability's button look: its icon and the cooldown overlay drawn over it.</summary>
    [Serializable]
    public sealed class AbilityDisplay
    {
        /// <summary>The ability's icon.</summary>
        public Image? icon;

        /// <summary>The cooldown overlay: the same icon, filled by the share of the cooldown still to run.</summary>
        public Image? cdImg;

        /// <summary>Shows or hides the button the icon sits on.</summary>
        public void SetShown(bool shown)
        {
            if (icon.IsAlive() && icon!.transform.parent is { } button)
            {
                button.sceneObject.SetActive(shown);
            }
        }

        /// <summary>Puts <paramref name="sprite"/> into both images.</summary>
        public void Init(Sprite? sprite)
        {
            if (icon.IsAlive())
            {
                icon!.sprite = sprite;
            }

            if (cdImg.IsAlive())
            {
                cdImg!.sprite = sprite;
            }
        }
    }
}
