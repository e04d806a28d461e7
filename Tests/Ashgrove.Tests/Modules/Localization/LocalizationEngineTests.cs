/*
 * Exercises the static text lookup of LocalizationEngine and the components that display its
 * results, LocalizedRichText and LocalizedUIImage. Tests that need an engine create a HeadlessHost
 * first, then call CreateEngine, which builds one engine from a small semicolon-separated table.
 * After that they go through static methods, so the active language is shared state: SetLanguage
 * changes what later lookups return and what the components show. Logged warnings and errors count
 * as behaviour too and are read back through Log.Capture.
 */
using Ashgrove.Localization;
using Language = Ashgrove.Localization.LocalizationEngine.Language;
using Case = Ashgrove.Localization.LocalizationEngine.Case;

namespace Ashgrove.Tests.Modules.Localization;

public class LocalizationEngineTests
{
    /// <summary>
    /// The header decides which languages exist; Notes is a column that is no language. The rows
    /// supply an empty FRA cell, a repeated placeholder, odd casing, and a backslash followed by n,
    /// which is two characters here and not a line break. GetAllIDs is checked against this row
    /// order.
    /// </summary>
    private const string TABLE =
        ";ENG;FRA;Notes\n" +
        "hello;Hello;Bonjour;greeting\n" +
        "empty;Only English;;x\n" +
        "vars;Hi #name#, #name#!;Salut #name#;x\n" +
        "lines;One\\nTwo\uFF01;Un;x\n" +
        "mixed;hELLO wORLD;;x\n";

    private static LocalizationEngine CreateEngine(string systemLanguage, string table = TABLE, bool force = false, Language forced = Language.ENG)
    {
        // Set before the engine exists, because the engine chooses its language from this value
        // when it starts.
        Application.SystemLanguage = systemLanguage;
        // Start-up waits until this scope closes, so the table and the force settings are in place
        // when the engine reads them. The return inside it closes the scope first, and the caller
        // receives an engine that has already loaded.
        using (SceneObject.Construct())
        {
            var engine = new SceneObject("Localization").AddComponent<LocalizationEngine>();
            engine.LocalizationCSV = new TextAsset(table, "Localization");
            engine.ForceLanguage = force;
            engine.ForcedLanguage = forced;
            return engine;
        }
    }

    [Theory]
    [InlineData("fr", Language.FRA, "Bonjour")]
    [InlineData("de", Language.ENG, "Hello")]  // no GER column: English
    [InlineData("zh", Language.ENG, "Hello")]  // no CHI column either
    [InlineData("en", Language.ENG, "Hello")]
    public void TheSystemLanguagePicksAColumnTheTableHas(string system, Language expected, string text)
    {
        using var host = new HeadlessHost();
        CreateEngine(system);
        Assert.Equal(expected, LocalizationEngine.ActiveLanguage);
        Assert.Equal(text, LocalizationEngine.GetText("hello"));
        Assert.True(LocalizationEngine.SupportsLanguage(Language.FRA));
        Assert.False(LocalizationEngine.SupportsLanguage(Language.GER));
    }

    [Fact]
    public void EmptyCellsFallBackToEnglishAndUnknownIdsReadAsTheErrorMarker()
    {
        using var host = new HeadlessHost();
        CreateEngine("fr");
        using var log = Log.Capture();
        Assert.Equal("Only English", LocalizationEngine.GetText("empty"));
        // The fallback is not silent: the warning names both the language that was missing and the
        // one used instead.
        Assert.Contains("[Localization] Text with id empty has no value for language FRA. Using ENG text instead.", log.Messages(LogLevel.Warning));
        Assert.Equal("LOC_ERROR", LocalizationEngine.GetText("nope"));
        Assert.Contains("[Localization] Trying to get unknown text with id nope", log.Messages(LogLevel.Warning));

        // A forced language the table lacks is not corrected.
        LocalizationEngine.SetLanguage(Language.GER);
        Assert.Equal("LOC_ERROR", LocalizationEngine.GetText("hello"));
    }

    [Fact]
    public void VariablesEscapesAndCases()
    {
        using var host = new HeadlessHost();
        CreateEngine("en");
        Assert.Equal("Hi Bob, Bob!", LocalizationEngine.GetText("vars", "name", "Bob"));
        using (var log = Log.Capture())
        {
            // Three arguments leave "extra" without a value. The whole substitution is then
            // dropped, including the valid name/Bob pair, and the template comes back with its
            // placeholders.
            Assert.Equal("Hi #name#, #name#!", LocalizationEngine.GetText("vars", "name", "Bob", "extra"));
            Assert.Contains("[Localization] Variables parameter count for text vars should be even (key/value)", log.Messages(LogLevel.Error));
        }
        // The two-character escape becomes a real line break, and the full-width exclamation mark
        // U+FF01 becomes a plain one.
        Assert.Equal("One\nTwo!", LocalizationEngine.GetText("lines"));
        // Capitalize also lowers the rest of the text: "hELLO wORLD" becomes "Hello world", not
        // "HELLO wORLD".
        Assert.Equal("Hello world", LocalizationEngine.GetText("mixed", Case.Capitalize));
        Assert.Equal("HELLO", LocalizationEngine.GetText("hello", Case.UpperCase));
        Assert.Equal("hello", LocalizationEngine.GetText("hello", Case.LowerCase));
        Assert.Equal(new[] { "hello", "empty", "vars", "lines", "mixed" }, LocalizationEngine.GetAllIDs());
    }

    [Fact]
    public void CapitalizingAnEmptyTextKeepsItEmpty()
    {
        // Casify works on its argument alone, so neither host nor engine is needed. The empty
        // string matters because it has no first character to raise.
        Assert.Equal(string.Empty, LocalizationEngine.Casify(string.Empty, Case.Capitalize));
        Assert.Throws<ArgumentOutOfRangeException>("casing", () => LocalizationEngine.Casify("x", (Case)9));
    }

    [Fact]
    public void ComponentsFollowLanguageChangesOnlyWhenTheLanguageDiffers()
    {
        using var host = new HeadlessHost();
        CreateEngine("en");
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(400f, 80f), "");
        var localized = label.SceneObject.AddComponent<LocalizedRichText>();
        localized.TextID = "hello";
        // TextID is assigned after the component was added outside a Construct scope; the label is
        // checked once a frame has run.
        host.Step();
        Assert.Equal("Hello", label.Text);

        int raised = 0;
        LocalizationEngine.OnLanguageChanged += _ => raised++;
        // A marker that a refresh would overwrite, so the label shows whether the component
        // reacted to the event.
        label.Text = "changed by hand";
        LocalizationEngine.SetLanguage(Language.ENG); // same language: raised, but nothing refreshes
        Assert.Equal(1, raised);
        Assert.Equal("changed by hand", label.Text);
        LocalizationEngine.SetLanguage(Language.FRA);
        Assert.Equal("Bonjour", label.Text);

        // Localize adds the component and shows the text at once.
        var other = UIFactory.CreateLabel("Other", canvas.Transform, new Vector2(400f, 80f), "");
        // Variables go in before the casing is applied: the value is upper-cased as well, and
        // upper-casing first would have turned #name# into #NAME#, which the key no longer
        // matches.
        other.Localize("vars", Case.UpperCase, "name", "Zoé");
        Assert.Equal("SALUT ZOÉ", other.Text);
        Assert.NotNull(other.GetComponent<LocalizedRichText>());
        Assert.Equal("/Canvas/Other", LocalizedRichText.GetObjectPath(other.SceneObject));
    }

    [Fact]
    public void LocalizedImagesSwapSpritesAndKeepTheirOwnForOtherLanguages()
    {
        using var host = new HeadlessHost();
        CreateEngine("en");
        var canvas = UIFactory.CreateCanvas();
        var own = ShapeSprites.Circle(16);
        var french = ShapeSprites.Ring(16);
        Image img;
        using (SceneObject.Construct())
        {
            img = UIFactory.CreateImage("Flag", canvas.Transform, new Vector2(50f, 50f), Color.White, own);
            var li = img.SceneObject.AddComponent<LocalizedUIImage>();
            // Filled inside the scope because the component reads its entries when the image is
            // created. ENG gets no entry, so under ENG the image has to show the sprite it was
            // built with.
            li.Data.Add(new LocalizedUIImage.LocalizationData { Language = Language.FRA, Sprite = french });
        }
        Assert.Same(own, img.Sprite);
        LocalizationEngine.SetLanguage(Language.FRA);
        Assert.Same(french, img.Sprite);
        LocalizationEngine.SetLanguage(Language.ENG);
        // Going back works only if the original sprite is remembered when another one replaces it.
        Assert.Same(own, img.Sprite);
    }

    [Fact]
    public void ALanguageListedTwiceFailsWhenTheImageIsCreatedAndItNeverFollowsTheLanguage()
    {
        using var host = new HeadlessHost();
        CreateEngine("en");
        var canvas = UIFactory.CreateCanvas();
        var own = ShapeSprites.Circle(16);
        using var log = Log.Capture();
        Image img;
        using (SceneObject.Construct())
        {
            img = UIFactory.CreateImage("Flag", canvas.Transform, new Vector2(50f, 50f), Color.White, own);
            var li = img.SceneObject.AddComponent<LocalizedUIImage>();
            li.Data.Add(new LocalizedUIImage.LocalizationData { Language = Language.FRA, Sprite = ShapeSprites.Ring(16) });
            li.Data.Add(new LocalizedUIImage.LocalizationData { Language = Language.FRA, Sprite = ShapeSprites.Ring(8) });
        }
        // The failure does not escape the using block above; it arrives as one logged exception,
        // so creation code carries on.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<ArgumentException>(error.Exception);
        LocalizationEngine.SetLanguage(Language.FRA);
        Assert.Same(own, img.Sprite);
    }

    [Fact]
    public void ABadTableIsReportedAndEveryTextReadsAsTheErrorMarker()
    {
        using var host = new HeadlessHost();
        // Capturing starts before CreateEngine because the table error is logged while the engine
        // is being created.
        using var log = Log.Capture();
        // The repeated id spoils the whole table: not even the first "hello" row can be read
        // afterwards.
        CreateEngine("en", ";ENG\nhello;Hello\nhello;Again\n");
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[Localization] "));
        Assert.Equal("LOC_ERROR", LocalizationEngine.GetText("hello"));

        // Without an engine the texts fail for the caller, except the raw read.
        host.Step();
        EngineObject.DestroyImmediate(SceneObject.Find("Localization"));
        Assert.Throws<NullReferenceException>(() => LocalizationEngine.GetText("hello"));
        Assert.Equal("LOC_ERROR", LocalizationEngine.GetRawText("hello", Language.ENG));
    }
}
