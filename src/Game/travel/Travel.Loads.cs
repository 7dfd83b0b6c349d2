using WhatFate.Platform;

namespace WhatFate.Game;

// Captions and the three scene-load routines. Loads replace the open scenes; the stage is kept,
// so these routines and the stage's fade go on over the new scene.
public sealed partial class Travel
{
    private const float CaptionFadeSeconds = TimeItemSeconds * 0.45f;
    private const float NightCaptionHoldSeconds = 5f;
    private const float StageFadeOutSeconds = 1.5f;
    private const float AfterLoadSeconds = 0.5f;

    /// <summary>Shows a caption: it fades in (ease-out quart) and straight out again (ease-in quart), 1.35 s each.</summary>
    private void ItemText(string text)
    {
        itemText.Text = text;
        Engine.Tweens.Sequence(SceneObject)
            .Then(() => Engine.Tweens.Alpha(_caption, 1f, CaptionFadeSeconds).SetEase(Ease.OutQuart))
            .Then(() => Engine.Tweens.Alpha(_caption, 0f, CaptionFadeSeconds).SetEase(Ease.InQuart))
            .Start();
    }

    /// <summary>Shows a caption at full opacity from the next frame, held 5 s, then faded out over 1.35 s.</summary>
    private void ItemTextLongerNight(string text)
    {
        itemText.Text = text;
        Engine.Tweens.Sequence(SceneObject)
            .Then(() => Engine.Tweens.Alpha(_caption, 1f, 0f).SetEase(Ease.OutQuart))
            .Wait(NightCaptionHoldSeconds)
            .Then(() => Engine.Tweens.Alpha(_caption, 0f, CaptionFadeSeconds).SetEase(Ease.InQuart))
            .Start();
    }

    /// <summary>Fades the stage out at once and loads the scene half a second later; nothing is shown again.</summary>
    private IEnumerable<Wait?> loadScene(string sceneName)
    {
        FadeStageOut();
        yield return Wait.Seconds(AfterLoadSeconds);
        yield return Wait.ForLoad(Engine.Scenes.LoadScene(sceneName, LoadMode.Replace));
    }

    /// <summary>
    /// Loads the scene (<paramref name="loaded"/> runs once it is in); half a second after it is
    /// in, fades the stage out, then shows <see cref="buttons"/> and <see cref="Head"/>.
    /// </summary>
    private IEnumerable<Wait?> InstaLoadScene(string sceneName, Action? loaded = null)
    {
        yield return Wait.ForLoad(Engine.Scenes.LoadScene(sceneName, LoadMode.Replace));
        loaded?.Invoke();
        yield return Wait.Seconds(AfterLoadSeconds);
        FadeStageOut().OnComplete(ShowButtonsAndHead);
    }

    /// <summary>As <see cref="InstaLoadScene"/>; the fade's end also puts the caption's font size back to <paramref name="baseSize"/> and ends the night.</summary>
    private IEnumerable<Wait?> InstaLoadSceneSleep(string sceneName, float baseSize)
    {
        yield return Wait.ForLoad(Engine.Scenes.LoadScene(sceneName, LoadMode.Replace));
        yield return Wait.Seconds(AfterLoadSeconds);
        FadeStageOut().OnComplete(() =>
        {
            ShowButtonsAndHead();
            itemText.FontSize = baseSize;
            Night = false;
        });
    }

    private Tween FadeStageOut() => Engine.Tweens.Alpha(_stage, 0f, StageFadeOutSeconds);

    private void ShowButtonsAndHead()
    {
        buttons.SetActive(true);
        Head.SetActive(true);
    }
}
