using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The game's components and the records its scene data writes inline, one line each. A test
/// compares this list with every component class of the game and every field type they have.
/// </summary>
public static class GameComponents
{
    /// <summary>A registry of the engine's components and the game's.</summary>
    public static ComponentRegistry Registry() => AddTo(new ComponentRegistry());

    public static ComponentRegistry AddTo(ComponentRegistry registry) => registry
        // dialogue/
        .Add<Character>()
        .Add<IdleLife>()
        .Add<DEBUGLaunchDialogScene>()
        .Add<Dialog>()
        .Add<DialogActivator>()
        .Add<DialogUI>()
        .Add<MoodUI>()
        .Add<StoryUI>()
        .Add<StoryPage>()
        .Add<StoryCredits>()
        .Add<SpeechBox>()
        .AddRecord<DialogLine>()
        .AddList<List<DialogLine>>()
        // audio/
        .Add<MusiqueManager>()
        .Add<SoundManager>()
        // app/
        .Add<AeliaTalk>()
        .Add<AppAhead>()
        .Add<FadeAsGrown>()
        .Add<AppGroup>()
        .Add<AppMusicOnStart>()
        .Add<ButtonGrow>()
        .Add<Category>()
        .Add<KeepMoodCoverClear>()
        .Add<SubCategory>()
        .Add<WarpButton>()
        // items/
        .Add<Items>()
        // travel/
        .Add<Travel>()
        // menu/
        .Add<HistoryView>()
        .Add<MenuButton>()
        .Add<MenuOverlay>()
        .Add<PreferenceRow>()
        .Add<ControlRow>()
        .Add<ControlsPage>()
        .Add<PreferenceSwitch>()
        .Add<SaveProgress>()
        .Add<SoundCaptions>()
        .AddRecord<SoundCaption>()
        .AddList<List<SoundCaption>>()
        .Add<TitleChoices>()
        .Add<PlayerNotice>()
        // scene/
        .Add<AuthorOverlay>()
        .Add<BreathLogo>()
        .Add<DisappearBlack>()
        .Add<DontDestory>()
        .Add<SHowEnding>()
        .Add<StartFade>()
        .Add<TheEnd>()
        .Add<NightStage>()
        .Add<IntoAppStage>()
        .Add<StageLook>()
        .Add<HideUnderTalk>()
        .Add<TitleScreen>()
        .Add<TriggerItems>();
}
