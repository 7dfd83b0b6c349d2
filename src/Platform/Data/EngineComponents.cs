using WhatFate.Platform.Demo;

namespace WhatFate.Platform;

/// <summary>
/// The engine's own components, one line each. A test compares this list with every component
/// class of the engine, so a new one cannot be left out.
/// </summary>
internal static class EngineComponents
{
    public static void AddTo(ComponentRegistry registry) => registry
        .Add<AudioSource>()
        .Add<Button>()
        .Add<FocusLast>()
        .Add<FocusNotFirst>()
        .Add<FocusCorners>()
        .Add<FocusSaysRow>()
        .Add<FocusName>()
        .Add<FocusRing>()
        .Add<Image>()
        .Add<Label>()
        .Add<OneTextBox>()
        .Add<CalmMotion>()
        .Add<PanelGroup>()
        .Add<PressLook>()
        .Add<ScrollBar>()
        .Add<ScrollView>()
        .Add<Stack>()
        .Add<UiLayer>()
        // Small components for trying the engine out and for its tests.
        .Add<Crowd>()
        .Add<FadeOnStart>()
        .Add<KeepObject>()
        .Add<LoadOnStart>()
        .Add<LogLine>()
        .Add<RoutineDemo>()
        .Add<TextSetter>()
        .Add<Pulse>()
        .Add<Ticker>()
        .Add<TweenEachKind>()
        .Add<Wander>();
}
