using WhatFate.Platform;

namespace WhatFate.Game;

// The seven journeys. Each prepares the stage at once, then schedules its later steps as delayed
// calls measured from the call (a chained step is scheduled by the step before it) and ends in
// one of the scene-load routines. A journey cannot be cancelled; two started together both run
// to their ends, each with its own scene load.
public sealed partial class Travel
{
    private const float P = PaddingSeconds;
    private const float T = TimeItemSeconds;

    /// <summary>To the accident: the head hops from stop 0 to 4, then shows its second picture with <see cref="What"/>.</summary>
    public void GotoAccident([SceneName] string sceneName)
    {
        TurnHeadRight();
        desactivateAllItems();
        WindowEmptyTo.SetActive(true);
        Head.SetActive(true);
        PlaceHead(0);
        FadeStageIn(0.8f);
        After(2 * P, HeadLeftToRightTwist);
        After(6 * P, () =>
        {
            SetHeadPicture(HeadWhatSprite);
            What.SetActive(true);
            StartRoutine(InstaLoadScene(sceneName));
        });
    }

    /// <summary>To the house at noon: one last hop from stop 4 to 5 beside Steve.</summary>
    public void GotoHouse1Midi([SceneName] string sceneName)
    {
        SetHeadPicture(HeadSprite);
        TurnHeadRight();
        desactivateAllItems();
        WindowEmptyTo.SetActive(true);
        Head.SetActive(true);
        SteveOnLea.SetActive(true);
        PlaceHead(4);
        FadeStageIn(0.8f);
        After(2 * P, HeadLeftToRightFromAccident);
        After(4 * P, () => StartRoutine(loadScene(sceneName)));
    }

    /// <summary>To the pharmacy and back, with the painkillers and the splint.</summary>
    public void GotoPharma([SceneName] string sceneName)
    {
        SetHeadPicture(HeadSprite);
        TurnHeadRight();
        desactivateAllItems();
        Pharma.SetActive(true);
        Head.SetActive(true);
        WindowSteveFrom.SetActive(true);
        PlaceHead(0);
        _caption.Alpha = 0f;
        FadeStageIn(1f);
        After(2 * P, HeadLeftToRight);
        After(7 * P, () => TwoFinds(GameText.Painkillers, () => Items.instance?.pillsTransitionInverse(),
            GameText.Splint, () => Items.instance?.splintTransitionInverse()));
        After(8 * P + 2 * T, HeadRightToLeft);
        After(13 * P + 2 * T, () => StartRoutine(InstaLoadScene(sceneName)));
    }

    /// <summary>
    /// The night: no head, only "The next morning..." in a larger caption, then the load. The
    /// stage is on the night journey (<see cref="Night"/>) from here until its load routine's fade ends.
    /// </summary>
    public void Sleep([SceneName] string sceneName)
    {
        TurnHeadRight();
        desactivateAllItems();
        buttons.SetActive(false);
        Head.SetActive(false);
        Night = true;
        ItemTextLongerNight(GameText.NextMorning.In(Engine));
        FadeStageIn(0.8f);
        float size = itemText.FontSize;
        itemText.FontSize = size * 1.3f;
        After(5f, () => StartRoutine(InstaLoadSceneSleep(sceneName, size)));
    }

    /// <summary>
    /// Outside the phone: across the market and halfway back with the cans and the stove, the
    /// music stops, the phone rings, and the head shows its second picture with <see cref="What"/>,
    /// which each run mirrors once more.
    /// </summary>
    public void GotoOutsidePhone([SceneName] string sceneName)
    {
        TurnHeadRight();
        desactivateAllItems();
        Market.SetActive(true);
        Head.SetActive(true);
        WindowSteveFrom.SetActive(true);
        PlaceHead(0);
        _caption.Alpha = 0f;
        FadeStageIn(1f);
        After(2 * P, HeadLeftToRight);
        After(7 * P, () => TwoFinds(GameText.Cans, () => Items.instance?.RaviolCloseTransitionReverse(),
            GameText.PortableStove, () => Items.instance?.StoveReverse()));
        After(8 * P + 2 * T, HeadRightToLeftTwist);
        After(9 * P + 2 * T, () => MusiqueManager.instance?.StopMusic());
        After(11 * P + 2 * T, () => MusiqueManager.instance?.PlayRing());
        After(12 * P + 2 * T, () =>
        {
            SetHeadPicture(HeadWhatSprite);
            FlipHorizontally(What.Rect);
            What.SetActive(true);
        });
        After(13 * P + 2 * T, () => StartRoutine(InstaLoadScene(sceneName)));
    }

    /// <summary>Back into the app: the head waits at stop 0 while the app music comes in. The stage keeps its opacity.</summary>
    public void GotoApp([SceneName] string sceneName)
    {
        desactivateAllItems();
        WindowEmptyTo.SetActive(true);
        Head.SetActive(true);
        PlaceHead(0);
        MusiqueManager.instance?.ChangeMusic(2);
        IntoApp = true;
        After(3f, () => StartRoutine(InstaLoadScene(sceneName, () => IntoApp = false)));
    }

    /// <summary>Inside the phone: the head, facing left, hops from stop 2 back to stop 0.</summary>
    public void GotoInsidePhone([SceneName] string sceneName)
    {
        SetHeadPicture(HeadSprite);
        TurnHeadRight();
        FlipHead();
        desactivateAllItems();
        Market.SetActive(true);
        WindowSteveFrom.SetActive(true);
        Head.SetActive(true);
        PlaceHead(2);
        FadeStageIn(0.8f);
        After(2 * P, RightToLeftAfterPhone);
        After(4 * P, () => StartRoutine(loadScene(sceneName)));
    }

    // Delayed calls are bound to the stage, which outlives scene loads; they end with it.
    private void After(float seconds, Action step) => Engine.Tweens.Delay(seconds, step, SceneObject);

    private void SetHeadPicture(Sprite? sprite) => Head.GetComponent<Image>()!.Sprite = sprite;

    private void PlaceHead(int stop) => Head.Rect.AnchoredPosition = StopPosition(stop);

    private void TurnHeadRight()
    {
        var scale = Head.Rect.LocalScale;
        Head.Rect.LocalScale = scale with { X = MathF.Abs(scale.X) };
    }

    private void FlipHead() => FlipHorizontally(Head.Rect);

    private static void FlipHorizontally(RectTransform rect)
    {
        var scale = rect.LocalScale;
        rect.LocalScale = scale with { X = -scale.X };
    }

    private void FadeStageIn(float seconds) => Engine.Tweens.Alpha(_stage, 1f, seconds);

    /// <summary>
    /// Two finds on the way, chained: the first caption with its item now, the second with its
    /// item <c>timeItem</c> later, and the head turns back <c>timeItem</c> after that.
    /// </summary>
    private void TwoFinds(GameTextEntry first, Action firstItem, GameTextEntry second, Action secondItem)
    {
        ItemText(first.In(Engine));
        firstItem();
        After(T, () =>
        {
            ItemText(second.In(Engine));
            secondItem();
            After(T, FlipHead);
        });
    }
}
