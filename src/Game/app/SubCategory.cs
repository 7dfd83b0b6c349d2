using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>A sub-category button: opens the confirm screen with this fate's story.</summary>
public sealed class SubCategory : Component
{
    /// <summary>The story, in the story view's form: lines cut at "/", "&amp;" for a new page, "&amp;@" for the ending.</summary>
    public string content = "";

    public void SwitchToSubCat() => AppGroup.instance?.GotoCatConfirm(ButtonText.Of(SceneObject), content, Engine.Strings.KeyOf(this, nameof(content)));
}
