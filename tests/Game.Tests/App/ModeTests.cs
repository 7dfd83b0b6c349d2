using System.Numerics;

namespace WhatFate.Game.Tests.App;

public sealed class ModeTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    /// <summary>
    /// With both modes on, the wording is the special one, which equals the normal one, while the
    /// size of 50 comes from the second mode.
    /// </summary>
    [Theory]
    [InlineData(false, false, "What fate", "Do you seek?", 48)]
    [InlineData(true, false, "People nearby.", "Choose their fate.", 50)]
    [InlineData(false, true, "What fate", "Do you seek?", 48)]
    [InlineData(true, true, "What fate", "Do you seek?", 50)]
    public void BaseTitlesAndSizesFollowTheMode(bool second, bool special, string title, string resume, float size)
    {
        var f = new AppFixture(125, second, special).AtBase();
        Assert.Equal(title, f.CatTitle.Text);
        Assert.Equal(resume, f.CatResume.Text);
        Assert.Equal(size, f.CatTitle.FontSize);
        Assert.Equal(size, f.CatResume.FontSize);
    }

    /// <summary>
    /// The size after coming back is not always the one the base screen began with: the normal mode
    /// starts at 48 and returns to 64, while the second mode has 50 both times.
    /// </summary>
    [Theory]
    [InlineData(false, 64)]
    [InlineData(true, 50)]
    public void ACategoryShowsItsNameAt64AndTheWayBackSetsTheModesSize(bool second, float back)
    {
        var f = new AppFixture(125, second).AtSubCat();
        Assert.Equal("Forest", f.CatTitle.Text);
        Assert.Equal("How?", f.CatResume.Text);
        Assert.Equal(64, f.CatTitle.FontSize);
        f.App.ReturnToBase();
        f.SecondsUntilCanAct();
        Assert.Equal(back, f.CatTitle.FontSize);
        Assert.Equal(back, f.CatResume.FontSize);
    }

    [Fact]
    public void TheConfirmScreenKeepsTheCategoryAndShowsTheWay()
    {
        var f = new AppFixture().AtConfirm();
        Assert.Equal("Forest", f.CatTitle.Text);
        Assert.Equal("By a song", f.CatResume.Text);
        // The state is static, so it outlives the fixture until Dispose resets it.
        Assert.Equal(AppState.Warp, AppGroup.state);
        Assert.True(f.App.catConfirmUI[0].ActiveSelf);
        Assert.False(f.App.subCatUI[0].ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, "YesNormal", true, false)]
    [InlineData(true, false, "YesSteve", true, false)]
    [InlineData(false, true, "YesAelia", false, true)]
    [InlineData(true, true, "YesAelia", false, true)]
    public void EachModeShowsItsQuitButtonsAndExtras(bool second, bool special, string yes, bool quitNormal, bool quitAelia)
    {
        var f = new AppFixture(125, second, special);
        f.Frames(1);
        foreach (string name in new[] { "YesNormal", "YesSteve", "YesAelia" })
        {
            Assert.Equal(name == yes, f.QuitWindow.Find(name)!.ActiveSelf);
        }
        Assert.Equal(quitNormal, f.App.buttonQuitNormal.ActiveSelf);
        Assert.Equal(quitAelia, f.App.buttonQuitAelia.ActiveSelf);
        Assert.Equal(special, f.Special.ActiveSelf);
        Assert.Equal(special ? new Vector2(0, -150) : new Vector2(0, 100), f.CategoriesBlock.Rect.AnchoredPosition);
        bool secondMode = second && !special;
        Assert.Equal(secondMode, f.App.LogoSecondPlayer.ActiveSelf && f.App.LogoSecondPlayer2.ActiveSelf);
        // The sentence as the scene gives it, broken at a space to stay off the card's edges.
        Assert.Equal(secondMode ? "Hold to let this person travel to\nthe selected world" : "", f.App.confirmTravel.Text);
    }

    [Fact]
    public void TheTitleBlockWaitsAboveItsPlaceAndSlidesDownWhenTheCategoriesOpen()
    {
        var f = new AppFixture();
        // Read before the test runs a frame: the block already waits 230 units above the 700 it
        // comes to rest at.
        Assert.Equal(930, f.App.titleMoveDown.Rect.AnchoredPosition.Y);
        f.AtBase();
        Assert.Equal(700, f.App.titleMoveDown.Rect.AnchoredPosition.Y);
    }
}
