using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>
/// The content check of the ids the game knows things by, which no text on screen stands in
/// for: every app category has an id, none shared within its scene; the special category (the
/// app's SpecialToActivate) is a category; the story page has a vignette for each world, and each of
/// its worlds is a category's id. A fault here would show the wrong picture or credits, silently.
/// Demo scenes are not the story's and are not checked.
/// </summary>
public static class IdCheck
{
    public static List<SceneFault> Run(ContentLibrary content)
    {
        var faults = new List<SceneFault>();
        foreach (string name in content.SceneNames().Where(n => !n.StartsWith("Demo", StringComparison.Ordinal)))
        {
            if (ContentChecker.ReadForTexts(content, name) is not { } read)
            {
                continue;
            }
            string file = content.SceneDisplayPath(name);
            List<Component> components = LanguageCheck.All(read.Scene.Roots).SelectMany(o => o.Components).ToList();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (Category category in components.OfType<Category>())
            {
                string where = category.SceneObject.Path;
                if (category.id.Length == 0)
                {
                    faults.Add(new SceneFault(file, where, "the category has no id: the story page and the story view know a category by its id"));
                }
                else if (!ids.Add(category.id))
                {
                    faults.Add(new SceneFault(file, where, $"the category id '{category.id}' is already another category's"));
                }
            }
            foreach (AppGroup app in components.OfType<AppGroup>())
            {
                if (app.SpecialToActivate is { } special && special.GetComponent<Category>() is null)
                {
                    faults.Add(new SceneFault(file, special.Path, "the special category (SpecialToActivate) has no Category: its stories would end on the credits"));
                }
            }
            foreach (StoryPage page in components.OfType<StoryPage>())
            {
                string where = page.SceneObject.Path;
                if (page.worlds.Count > page.vignettes.Count)
                {
                    faults.Add(new SceneFault(file, where, $"the story page has {page.worlds.Count} worlds but {page.vignettes.Count} vignettes: one vignette per world"));
                }
                foreach (string world in page.worlds.Where(w => !ids.Contains(w)))
                {
                    faults.Add(new SceneFault(file, where, $"the world '{world}' is no category's id in this scene"));
                }
            }
        }
        return faults;
    }
}
