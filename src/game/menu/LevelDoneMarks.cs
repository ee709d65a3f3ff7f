using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Menu;

/// <summary>
/// Shows the mark of each completed level on the level list: levels 1 up to the stored progress
/// count are done. Read once the menu starts; the count only changes inside a level.
/// </summary>
public sealed class LevelDoneMarks : Component
{
    /// <summary>Mark of level k at index k - 1.</summary>
    public SceneObject[] Marks = [];

    protected override void Started()
    {
        var store = Runtime.Services.Find<PreferenceStore>();
        // Reading only: the first-run default of the count is written by its own readers.
        int done = store != null && store.HasKey(PrefKeys.LevelCompleteT) ? store.GetInt(PrefKeys.LevelCompleteT) : 0;
        for (int i = 0; i < Marks.Length; i++) Marks[i].SetActive(i < done);
    }
}
