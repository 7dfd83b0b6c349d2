using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

// The moves between the app's screens. Every time is a multiple of transitionSpeed; each guarded
// operation tests canAct and clears it in the same call, and the last step of its chain sets it
// again, so a navigation tap during a move is ignored.
public sealed partial class AppGroup
{
    /// <summary>
    /// Arrival on the base screen, guarded by <see cref="canAct"/>. With <paramref name="Play"/>
    /// Aelia greets and the lock stays taken until scene data calls <see cref="ShowCat"/> from a
    /// line of the greeting; without, the categories open at once.
    /// </summary>
    public void GotoBase(bool Play)
    {
        if (!canAct)
        {
            return;
        }
        state = AppState.Cat;
        canAct = false;
        warping = false;
        storyBackground.Alpha = 0;
        buttonWarp.Rect.LocalScale = Vector3.One;
        storyActivated = false;
        storyBackground.BlocksInput = false;
        storyBackground.Interactable = false;
        DesactiveAll();
        SetAll(baseUI, true);
        if (SecondPlayerFlag)
        {
            catTitle.FontSize = 50;
            catResume.FontSize = 50;
        }
        alphaCat.Alpha = 0;
        if (!Play)
        {
            ShowCat(0);
            return;
        }
        buttonsBase.Alpha = 1;
        Greeting().SendToUI();
    }

    private Dialog Greeting()
    {
        if (SpecialFlag)
        {
            return AeliaSpecialDialog;
        }
        if (SecondPlayerFlag)
        {
            return AeliaSecondPlayerDialog;
        }
        if (_passageCount < baseDialog.Count)
        {
            return baseDialog[_passageCount++];
        }
        return baseDialog[^1];
    }

    /// <summary>
    /// Opens the category list after <paramref name="delay"/> × transitionSpeed seconds; sets
    /// <see cref="canAct"/> 2.4 s + 0.8 s × delay after the call. Not guarded.
    /// </summary>
    public void ShowCat(float delay)
    {
        RectTransform title = titleMoveDown.Rect;
        title.AnchoredPosition = new Vector2(_vec.X, _vec.Y + 230);
        Sequence open = Steps();
        // With no delay the opening starts in this very call, not a frame later.
        if (delay > 0)
        {
            open.Wait(transitionSpeed * delay);
        }
        open.Do(() =>
            {
                if (SpecialFlag || !SecondPlayerFlag)
                {
                    catTitle.Text = GameText.WhatFate.In(Engine);
                    catResume.Text = GameText.DoYouSeek.In(Engine);
                }
                else
                {
                    catTitle.Text = GameText.PeopleNearby.In(Engine);
                    catTitle.FontSize = 50;
                    catResume.FontSize = 50;
                    catResume.Text = GameText.ChooseTheirFate.In(Engine);
                }
            })
            .Also(() => Fade(buttonsBase, 1, transitionSpeed * 1.5f))
            .Do(() => GroupOf(titleMoveDown).Alpha = 1)
            .Then(() => Engine.Tweens.AnchorY(title, _vec.Y, transitionSpeed * 1.5f).SetEase(Ease.OutQuad))
            .Wait(transitionSpeed * 0.8f)
            .Do(() => scrolls.VerticalPosition = 1)
            .Then(() => Fade(alphaCat, 1, transitionSpeed * 0.7f))
            .Do(() => canAct = true)
            .Start();
    }

    /// <summary>
    /// From the base screen to a category's sub-categories (4.08 s). Called by <see cref="Category"/>,
    /// which gives its <see cref="Category.id"/> as <paramref name="categoryId"/>.
    /// </summary>
    public void GotoSubCat(string name, SceneObject subCatToActive, string categoryId = "")
    {
        if (!canAct)
        {
            return;
        }
        canAct = false;
        state = AppState.SubCat;
        Begin(AppState.SubCat);
        _cat = FormatName(name);
        _catId = categoryId;
        returnButton.Alpha = 0;
        Steps()
            .Then(() => Fade(alphaCat, 0, transitionSpeed * 1.5f))
            .Also(() => Fade(buttonsBase, 0, transitionSpeed * 0.8f))
            .Also(() => Fade(GroupOf(catTitle), 0, transitionSpeed * 0.8f))
            .Then(() => Fade(GroupOf(catResume), 0, transitionSpeed * 0.8f))
            .Do(() =>
            {
                catResume.Text = GameText.How.In(Engine);
                catTitle.Text = _cat;
                catTitle.FontSize = 64;
                catResume.FontSize = 64;
                alphaCat.Alpha = 1;
                DesactiveCatToSub();
                alphaSubCat.Alpha = 0;
                foreach (SceneObject list in subCatListDesactivate.Children)
                {
                    list.SetActive(false);
                }
                subCatToActive.SetActive(true);
                SetAll(subCatUI, true);
            })
            .Also(() => Fade(GroupOf(catTitle), 1, transitionSpeed * 0.8f))
            .Also(() => Fade(returnButton, 1, transitionSpeed * 0.8f))
            .Then(() => Fade(GroupOf(catResume), 1, transitionSpeed * 0.8f))
            .Wait(transitionSpeed)
            .Then(() => Fade(alphaSubCat, 1, transitionSpeed).SetEase(Ease.OutQuad))
            .Do(() => canAct = true)
            .Start();
    }

    /// <summary>
    /// From the sub-categories to the confirm screen (4.24 s); stores the fate's story text, and
    /// the key of that text (null for a plain one), by which the story's lines are remembered as read.
    /// </summary>
    public void GotoCatConfirm(string name, string lines, string? linesKey = null)
    {
        if (!canAct)
        {
            return;
        }
        state = AppState.Warp;
        canAct = false;
        Begin(AppState.Warp);
        _subcat = FormatName(name);
        Steps()
            .Then(() => Fade(alphaSubCat, 0, transitionSpeed * 1.5f).SetEase(Ease.OutQuad))
            .Do(() =>
            {
                DesactiveSubToConfirm();
                _content = lines;
                _contentKey = linesKey;
                DesactiveAll();
                storyBackground.GetComponent<Image>()!.Color = Color.White;
                SetAll(catConfirmUI, true);
                alphaConfirm.Alpha = 0;
                storyBackground.Alpha = 0;
            })
            .Then(() => Fade(GroupOf(catResume), 0, transitionSpeed * 0.8f))
            .Do(() => catResume.Text = _subcat)
            .Then(() => Fade(GroupOf(catResume), 1, transitionSpeed).SetEase(Ease.InQuad))
            .Wait(transitionSpeed)
            .Then(() => Fade(alphaConfirm, 1, transitionSpeed).SetEase(Ease.InQuad))
            .Do(() => canAct = true)
            .Start();
    }

    /// <summary>
    /// From any inner screen back to the categories, with no greeting; refused while the warp is
    /// held or the cover is 0.2 opaque or more. Empties the chosen fate. canAct returns after 3.2 s.
    /// </summary>
    public void ReturnToBase()
    {
        if (!canAct || warping || storyBackground.Alpha >= 0.2f)
        {
            return;
        }
        canAct = false;
        Begin(AppState.Cat);
        _content = "";
        _contentKey = null;
        Steps()
            .Also(() => Fade(alphaSubCat, 0, transitionSpeed))
            .Also(() => Fade(GroupOf(titleMoveDown), 0, transitionSpeed))
            .Also(() => Fade(returnButton, 0, transitionSpeed))
            .Also(() => Fade(FAQ, 0, transitionSpeed))
            .Then(() => Fade(alphaConfirm, 0, transitionSpeed))
            .Do(() =>
            {
                GroupOf(titleMoveDown).Alpha = 1;
                canAct = true;
                GotoBase(false);
            })
            .Start();
    }

    /// <summary>From the base screen to the help text, shown from its top (1.288 s).</summary>
    public void GotoFAQ()
    {
        if (!canAct)
        {
            return;
        }
        state = AppState.FAQ;
        canAct = false;
        Begin(AppState.FAQ);
        returnButton.Alpha = 0;
        Steps()
            .Also(() => Fade(buttonsBase, 0, transitionSpeed * 0.8f))
            .Also(() => Fade(GroupOf(titleMoveDown), 0, transitionSpeed * 0.8f))
            .Then(() => Fade(alphaCat, 0, transitionSpeed * 0.8f))
            .Wait(transitionSpeed * 0.01f)
            .Do(() =>
            {
                DesactiveCatToSub();
                SetAll(faqUI, true);
                FAQ.Alpha = 0;
                FAQ.GetComponent<ScrollView>()!.VerticalPosition = 1;
            })
            .Also(() => Fade(returnButton, 1, transitionSpeed * 0.8f))
            .Then(() => Fade(FAQ, 1, transitionSpeed * 0.8f))
            .Do(() => canAct = true)
            .Start();
    }

    /// <summary>Opens the quit window (a panel group) over 0.2 s.</summary>
    public void ToQuitConfirm(SceneObject window)
    {
        if (!canAct)
        {
            return;
        }
        window.SetActive(true);
        canAct = false;
        PanelGroup group = GroupOf(window);
        group.Alpha = 0;
        Steps().Then(() => Fade(group, 1, 0.2f)).Do(() => canAct = true).Start();
    }

    /// <summary>Closes the quit window over 0.2 s; refused while the warp is held.</summary>
    public void ReturnFromQuit(SceneObject window)
    {
        if (!canAct || warping)
        {
            return;
        }
        CloseQuitWindow(window);
    }

    /// <summary>Closes the quit window with no guard: the end of Steve's quit conversation.</summary>
    public void ReturnFromQuitAfterSteve(SceneObject window) => CloseQuitWindow(window);

    private void CloseQuitWindow(SceneObject window)
    {
        canAct = false;
        Steps()
            .Then(() => Fade(GroupOf(window), 0, 0.2f))
            .Do(() =>
            {
                window.SetActive(false);
                canAct = true;
            })
            .Start();
    }
}
