using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>A category button: opens its own sub-category list under the button's text.</summary>
public sealed class Category : Component
{
    /// <summary>This category's sub-category list, a child of the app's subCatListDesactivate.</summary>
    public SceneObject SubCatToActivate = null!;

    /// <summary>
    /// The world this category stands for ("village", "special"), unique among the app's
    /// categories: the story view and the story page know the chosen category by it, never by
    /// the text the button shows.
    /// </summary>
    public string id = "";

    public void SwitchToSubCat() => AppGroup.instance?.GotoSubCat(ButtonText.Of(SceneObject), SubCatToActivate, id);
}
