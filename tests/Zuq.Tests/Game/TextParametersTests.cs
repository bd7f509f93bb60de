/*
 * Checks the localised texts against the shipped English and German JSON files. The first test
 * feeds those files to the engine's resource store, loads them into LocalizationManager and
 * watches live TextParameters components follow the language. The second reads the same files
 * directly and looks up the terms that the window templates carry.
 */
using Ormsand.Zuq;
using Ormsand.Zuq.Core.Localization;
using Zuq.Engine;
using Zuq.Engine.UI;
using Zuq.Tests.Core.Windows;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game;

/// <summary>The localisation service is process-wide: these run with the other tests that switch its language.</summary>
[Collection(WindowsCollection.Name)]
public class TextParametersTests
{
    [Fact]
    public void The_game_texts_follow_the_language_and_fill_in_their_parameters()
    {
        using var engine = new TestEngine();
        var store = engine.Host.Resources;
        // The store keys carry no .json extension, and the bytes must be registered before
        // LoadSources looks for them.
        foreach (var language in new[] { "English", "German" })
            store.RegisterBytes("localization/" + language,
                File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/localization/" + language + ".json")));
        LocalizationManager.LoadSources();
        try
        {
            LocalizationManager.CurrentLanguage = "English";
            // Builds one text the way a window holds it. The fields are filled in after
            // AddComponent, so Refresh is needed to show the term for the first time.
            Text Make(string term, string fallback)
            {
                var o = new SceneObject(term, rectTransform: true);
                var p = o.AddComponent<TextParameters>();
                p._text = o.AddComponent<Text>();
                p._term = term;
                p._fallback = fallback;
                p.Refresh();
                return p._text;
            }
            var level = Make("LevelNumber", "");
            // The parameter arrives after the first Refresh, and the text is expected to update
            // without another call.
            level.SceneObject.GetComponent<TextParameters>()!.SetParameterValue(MainWindow.LevelIndexParameter, "7");
            var failed = Make("LevelFailed", "");
            // A term without a translation shows its fallback, and placeholders in the fallback
            // are filled in as well: {[INDEX]} becomes 3.
            var unknown = Make("NoSuchTerm", "fallback {[INDEX]}");
            unknown.SceneObject.GetComponent<TextParameters>()!.SetParameterValue("INDEX", "3");
            Assert.Equal("LEVEL 7", level.Value);
            Assert.Equal("LEVEL FAILED", failed.Value);
            Assert.Equal("fallback 3", unknown.Value);

            // Texts that already exist change with the language, and the level text keeps its
            // parameter 7.
            LocalizationManager.CurrentLanguage = "German";
            Assert.Equal("VERLOREN", failed.Value);
            Assert.Equal("LEVEL 7", level.Value);
        }
        finally
        {
            // The language is shared by the whole process, so it is put back even when a check
            // fails.
            LocalizationManager.CurrentLanguage = "English";
        }
    }

    [Fact]
    public void Every_term_the_windows_use_has_an_english_and_a_german_translation()
    {
        using var engine = new TestEngine();
        var terms = new List<string>();
        // Passing true includes inactive children, so texts that a template hides at first are
        // checked too.
        foreach (var t in new[] { GameWindowTemplates.Main(), GameWindowTemplates.Win(), GameWindowTemplates.Lose(),
                     GameWindowTemplates.SettingsTemplate(), GameWindowTemplates.Privacy() })
            foreach (var p in t.GetComponentsInChildren<TextParameters>(true))
                terms.Add(p._term);
        // Guards against passing with no terms collected at all.
        Assert.NotEmpty(terms);
        foreach (var language in new[] { "English", "German" })
        {
            // Reads the file rather than asking the manager, so that a fallback text cannot hide a
            // missing term.
            var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/localization/" + language + ".json")));
            var table = json.RootElement.GetProperty("terms");
            Assert.All(terms, term => Assert.True(table.TryGetProperty(term, out _), $"{language} has no '{term}'"));
        }
    }
}
