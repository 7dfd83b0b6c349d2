using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Keeps the save: each time a place of the route opens (<see cref="Route.At"/>: its scene, with
/// the story flags as they stand), the place's id is written, with the previous save kept as a
/// backup; once the ending screen shows, the save remembers that the story was finished, and
/// that there is no place left to continue from. With no save file (headless runs, tests,
/// trials) it writes nothing. The save read on the title (<see cref="TitleChoices"/>) is the one
/// it goes on from, so places reached stay reached.
/// </summary>
public sealed class SaveProgress : Component
{
    private SaveGame _save = new();
    private bool _endingSeen;

    /// <summary>The save as it stands (what was read on the title, and every arrival since).</summary>
    public SaveGame Save => _save;

    /// <summary>The route of the content being played.</summary>
    public Route Route => Route.Of(Engine.Content);

    /// <summary>Goes on from a save read from the file (or a fresh one).</summary>
    public void Use(SaveGame save) => _save = save;

    protected override void OnCreate()
    {
        Engine.Scenes.Opened += OnOpened;
        // A run started at a place (--scene) may have opened it before this overlay.
        foreach (Scene open in Engine.Scenes.Open.ToArray())
        {
            OnOpened(open);
        }
    }

    protected override void OnDestroy() => Engine.Scenes.Opened -= OnOpened;

    private void OnOpened(Scene scene)
    {
        if (scene.Name == NewGame.TitleScene)
        {
            // Back on the title, the story begins again: its history too.
            _endingSeen = false;
            Player.History.Clear();
            return;
        }
        if (Route.At(scene.Name, StoryFlags.Now()) is { } place)
        {
            _save.Arrive(place);
            Write();
        }
    }

    protected override void OnUpdate(float dt)
    {
        if (!_endingSeen && StoryUI.instance is { IsDestroyed: false, ending: { } ending } && ending.ActiveInHierarchy)
        {
            _endingSeen = true;
            // A finished story has nothing to continue: the title offers a new game and the
            // chapters, until a new game reaches its first place.
            if (!_save.Finished || _save.Place is not null)
            {
                _save.Finished = true;
                _save.Place = null;
                Write();
            }
        }
    }

    private void Write()
    {
        if (Player.SavePath is { } path && SaveFile.Save(path, _save, Route) is { } problem)
        {
            Player.Tell(Engine, problem, GameText.ProgressNotSaved);
        }
    }
}
