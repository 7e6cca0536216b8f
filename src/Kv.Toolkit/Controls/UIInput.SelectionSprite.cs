namespace Kv.Toolkit;

/// <summary>
/// The field's background shows one sprite while the field has the keyboard and another while it has
/// not, so a player sees which field takes the typing.
/// </summary>
public partial class UIInput
{
    public UISprite? bgSprite;
    public string? selectSprName;
    public string? unselectSprName;

    // A name left empty keeps whatever the background shows.
    private void ShowSelectionSprite(bool selected)
    {
        if (bgSprite is null || !bgSprite) return;
        string? name = selected ? selectSprName : unselectSprName;
        if (!string.IsNullOrEmpty(name)) bgSprite.spriteName = name;
    }
}
