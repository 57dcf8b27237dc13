/*
 * Writes preference files that hold a wrong value, a section of the wrong shape, too many bytes or
 * generated content, then checks what reading keeps and what writing changes. Reading yields the
 * good values together with a list of refusals, which the store passes on as log messages. Tests
 * use the stores where the file on disk matters, and call PreferenceFileFormat directly where they
 * need that list.
 */
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using CsCheck;
using Xunit;

namespace Bettascape.Tests.Host;

/// <summary>
/// A preference file with some values of the wrong type (a hand edit gone wrong) keeps every value
/// that reads: the user's other settings are not lost. A write changes only its own values in the
/// text; where it cannot, the default file is kept as it was beside it.
/// </summary>
public sealed class PreferenceStoreWrongValueTests : IDisposable
{
    /// <summary>
    /// Leaves the outer object open: a test appends its sections and the closing brace.
    /// </summary>
    private const string Head = "{ \"format\": \"bettascape-preferences\", \"version\": 1, ";

    private readonly StoreDirectory _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// A row gives a label, the sections, and words the message must hold, with the bad value as it
    /// was written. Each body also carries the good neighbours `keep` and `s`. 4294967296 is 2 to
    /// the power 32, past the int range, and 1e999 is far above the largest float.
    /// </summary>
    public static TheoryData<string, string, string> WrongValues => new()
    {
        { "int as text", "\"int\": { \"a\": \"1\", \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"a\" is \"1\"" },
        { "int with fraction", "\"int\": { \"a\": 1.5, \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"a\" is 1.5" },
        { "int too large", "\"int\": { \"a\": 4294967296, \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"a\" is 4294967296" },
        { "float as bool", "\"float\": { \"a\": true }, \"int\": { \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"a\" is true" },
        { "float too large", "\"float\": { \"a\": 1e999 }, \"int\": { \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"a\" is 1e999" },
        { "bool as number", "\"bool\": { \"a\": 1 }, \"int\": { \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"a\" is 1" },
        { "string as number", "\"string\": { \"a\": 1, \"s\": \"x\" }, \"int\": { \"keep\": 7 }", "\"a\" is 1" },
        { "section not an object", "\"bool\": [true], \"int\": { \"keep\": 7 }, \"string\": { \"s\": \"x\" }", "\"bool\" entry is [true]" },
    };

    [Theory, MemberData(nameof(WrongValues))]
    public void The_readable_values_are_kept_and_a_write_changes_only_its_own_value_leaving_the_wrong_one_as_written(string what, string body, string named)
    {
        var original = Head + body + " }";
        File.WriteAllText(_d.FilePath, original);

        var s = _d.Open();
        Assert.Equal(7, s.GetInt("keep", 0));
        Assert.Equal("x", s.GetString("s", null));
        // For the int rows the wrong `a` counts as absent; in the other rows no int `a` exists.
        // Both end in the default.
        Assert.Equal(5, s.GetInt("a", 5));
        // Reading changes nothing.
        Assert.Equal(original, File.ReadAllText(_d.FilePath));
        Assert.Equal(["preferences.json"], _d.Files());
        Assert.Contains(named, _d.Messages.Entries[0].Message);

        // Through --prefs and the default file alike, the write adds its value and leaves the rest of the text alone.
        _d.OpenGiven().SetInt("b", 1);
        s.SetInt("c", 2);
        var text = File.ReadAllText(_d.FilePath);
        // The text up to the first closing brace must stand unchanged, as new ints go in just
        // before that brace or later. For the first row this prefix ends at `"keep": 7`; the space
        // after it is trimmed because a new value may follow directly.
        Assert.StartsWith(Head + body[..body.IndexOf('}', StringComparison.Ordinal)].TrimEnd(), text, StringComparison.Ordinal);
        Assert.Equal(["preferences.json"], _d.Files());
        var read = PreferenceFileFormat.Read(File.ReadAllBytes(_d.FilePath), out var refused);
        Assert.Contains(refused, r => r.Contains(named, StringComparison.Ordinal));
        Assert.Equal((7, "x", 1, 2), (read.Int("keep"), s.GetString("s", null), read.Int("b"), read.Int("c")));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_value_for_a_section_that_is_not_an_object_is_refused_through_prefs_and_sets_the_default_file_aside()
    {
        var original = System.Text.Encoding.UTF8.GetBytes(Head + "\"bool\": [true], \"int\": { \"keep\": 7 } }");
        File.WriteAllBytes(_d.FilePath, original);
        // An array has no place for a named value, so the text cannot be edited in place as it is
        // for a single wrong value.
        var refused = Assert.Throws<PreferenceFileException>(() => _d.OpenGiven().SetBool("b", true));
        Assert.Contains("\"bool\" entry is [true]", refused.Message);
        Assert.Equal(original, File.ReadAllBytes(_d.FilePath));

        _d.Open().SetBool("b", true);
        var copy = Assert.Single(_d.Files(), f => f.StartsWith("preferences.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(_d.Dir, copy)));
        var warning = _d.Messages.Entries.Last();
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{Path.Combine(_d.Dir, copy)}'", warning.Message);
        // The new file does not start empty: the readable 7 is carried over into it beside the
        // value just set.
        Assert.Equal((7, true), (_d.Open().GetInt("keep", 0), _d.Open().GetBool("b", false)));
    }

    [Fact]
    public void A_huge_file_is_refused_without_being_read_whole_and_set_aside_by_a_write()
    {
        using (var f = File.Create(_d.FilePath))
        {
            f.Write(System.Text.Encoding.UTF8.GetBytes(Head + "\"string\": { \"a\": \""));
            // Makes the file 4096 bytes longer than the limit without writing them out.
            f.SetLength(PreferenceFileFormat.MaxBytes + 4096L);
        }
        var s = _d.Open();
        Assert.Equal("d", s.GetString("a", "d"));
        Assert.Equal(["preferences.json"], _d.Files());
        Assert.Contains("larger than", Assert.Single(_d.Messages.Entries).Message);
        s.SetInt("a", 1);
        Assert.Equal(1, _d.Open().GetInt("a", 0));
        Assert.Single(_d.Files(), f => f.StartsWith("preferences.json.damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reader_keeps_or_refuses_every_value_of_any_generated_file_and_fails_only_with_InvalidDataException()
    {
        var json = Gen.OneOf(
            Gen.Const("1"), Gen.Const("-2147483648"), Gen.Const("1.5"), Gen.Const("1e999"), Gen.Const("true"),
            Gen.Const("null"), Gen.Const("\"text\""), Gen.Const("\"NaN\""), Gen.Const("[1]"), Gen.Const("{}"), Gen.Const("\"\\u00e9\""));
        // `other` is none of the four value types. Names repeat easily among five sections and
        // among keys made of three letters, so duplicates are covered too.
        var section = Gen.Select(Gen.OneOf(Gen.Const("int"), Gen.Const("float"), Gen.Const("string"), Gen.Const("bool"), Gen.Const("other")),
            Gen.Select(Gen.String["abc"], json).Array[0, 5]);
        Gen.Select(section.Array[0, 5], Gen.Bool, Gen.Int[0, 60]).Sample((sections, ours, cut) =>
        {
            var body = string.Join(", ", sections.Select(sec =>
                $"\"{sec.Item1}\": {{ {string.Join(", ", sec.Item2.Select(kv => $"\"{kv.Item1}\": {kv.Item2}"))} }}"));
            var text = (ours ? Head : "{ ") + body + " }";
            // A cut of 51 to 59 keeps one to nine tenths: 55 keeps half the text. Other cuts leave
            // it whole. Multiplying before dividing keeps the integer division from giving zero.
            if (cut > 50) text = text[..(text.Length * (cut - 50) / 10)];
            try
            {
                // Torn text or a missing header may throw InvalidDataException, which is caught
                // below; another exception type fails the sample.
                var snapshot = PreferenceFileFormat.Read(System.Text.Encoding.UTF8.GetBytes(text), out var refused);
                // What was kept writes back and reads again with nothing refused.
                var again = PreferenceFileFormat.Read(PreferenceFileFormat.Write(snapshot), out var none);
                Assert.Empty(none);
                Assert.Equal(snapshot.Count, again.Count);
                Assert.All(refused, r => Assert.Contains("which is not", r));
            }
            catch (InvalidDataException)
            {
            }
        }, iter: 2000);
    }
}
