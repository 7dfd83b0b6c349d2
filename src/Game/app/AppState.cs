namespace WhatFate.Game;

/// <summary>The screen the app is on, or moving to. The story screen has no value of its own.</summary>
public enum AppState
{
    /// <summary>The base screen with the category list.</summary>
    Cat = 0,

    /// <summary>The sub-categories of the chosen category.</summary>
    SubCat = 1,

    /// <summary>The confirm screen with the warp button.</summary>
    Warp = 2,

    /// <summary>The help text.</summary>
    FAQ = 3,
}
