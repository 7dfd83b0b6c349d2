using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>A category button: opens its own sub-category list under the button's text.</summary>
public sealed class Category : Component
{
    /// <summary>This category's sub-category list, a child of the app's subCatListDesactivate.</summary>
    public SceneObject SubCatToActivate = null!;

    public void SwitchToSubCat() => AppGroup.instance?.GotoSubCat(ButtonText.Of(SceneObject), SubCatToActivate);
}
