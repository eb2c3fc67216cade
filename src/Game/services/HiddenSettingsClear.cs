namespace Game.Services;

using Engine.Gui;

/// <summary>A small button in the top left corner that deletes every stored setting; it can be made invisible.</summary>
public sealed class HiddenSettingsClear : Component
{
    public static readonly Rect Place = new(0, 35, 30, 30);

    public bool show = true;
    private readonly GuiStyle invisible = new("HiddenSettingsClear");

    protected override void OnGuiPass()
    {
        if (Gui.Button(Place, "", show ? Gui.Skin.Button : invisible))
        {
            StoredSettings.DeleteAll();
            // The language follows the device again from now on, not only after a restart.
            Game.Localisation.LanguageChoice.Apply();
            Log.Info("HiddenSettingsClear: every stored setting was deleted.");
        }
    }
}
