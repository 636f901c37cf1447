/*
 * Pins down the text format that progress is kept in, the parser object that reads and writes it
 * on disk, and the cipher laid over it. Fixed examples settle the exact text and the reader's
 * quirks, then a generated round trip checks that writing and reading agree on nested content. The
 * generators avoid content that the quirk tests show to change on reading, so a new quirk may need
 * a matching limit there. Tests that use the shared parser or cipher create a HeadlessHost first;
 * those calling PropertyText directly need none.
 */
using FsCheck;
using FsCheck.Fluent;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

public class PropertyTextTests
{
    /// <summary>
    /// The number of # signs follows the nesting depth. The list is one level down and framed by
    /// one, its dictionaries by two, and a comma is followed by as many as its own container has.
    /// So the comma between the two bikes is followed by three: one for the list's separator and
    /// two opening the next dictionary.
    /// </summary>
    private const string WorkedExample = "{bikes:#[##{cost:0,##isItemBought:True}##,###{cost:1500,##isItemBought:False}##]#,level:2.5,tag:Nitro}";

    [Fact]
    public void The_worked_example_writes_exactly_and_reads_back_with_its_kinds()
    {
        var d = new PropertyDictionary
        {
            ["bikes"] = new PropertyList
            {
                new PropertyDictionary { ["cost"] = 0, ["isItemBought"] = true },
                new PropertyDictionary { ["cost"] = 1500, ["isItemBought"] = false },
            },
            ["level"] = 2.5f,
            ["tag"] = "Nitro",
        };
        Assert.Equal(WorkedExample, PropertyText.Write(d));

        var back = PropertyText.Read(WorkedExample);
        // Keys come back in the order they were written, which the text comparison at the end
        // depends on too.
        Assert.Equal(["bikes", "level", "tag"], back.Keys);
        var bikes = back.GetList("bikes")!;
        Assert.Equal(2, bikes.Count);
        Assert.Equal(PropertyValue.From(1500), bikes[1].AsDictionary!["cost"]);
        Assert.Equal(PropertyValue.From(false), bikes[1].AsDictionary!["isItemBought"]);
        Assert.Equal(PropertyValue.From(2.5f), back["level"]);
        Assert.Equal(PropertyValue.From("Nitro"), back["tag"]);
        Assert.Equal(WorkedExample, PropertyText.Write(back));
    }

    /// <summary>
    /// The text doesn't record that a value was a float: 100f is written as 100 and comes back as
    /// an Int. Seven digits can also lose value: 12345678 is written as 1.234568E+07 and returns as
    /// 12345680.
    /// </summary>
    [Theory]
    [InlineData(100f, "100", PropertyKind.Int, 100d)]
    [InlineData(12345678f, "1.234568E+07", PropertyKind.Float, 12345680d)]
    [InlineData(2.5f, "2.5", PropertyKind.Float, 2.5d)]
    [InlineData(0.0001f, "0.0001", PropertyKind.Float, 0.0001f)]
    [InlineData(0.00005f, "5E-05", PropertyKind.Float, 0.00005f)]
    [InlineData(-100f, "-100", PropertyKind.Int, -100d)]
    public void Floats_are_written_in_seven_digit_general_form(float value, string text, PropertyKind readsAs, double readValue)
    {
        Assert.Equal("{v:" + text + "}", PropertyText.Write(new PropertyDictionary { ["v"] = value }));
        var back = PropertyText.Read("{v:" + text + "}")["v"];
        Assert.Equal(readsAs, back.Kind);
        // The expected value is narrowed to float again, because 0.0001f widened to double is not
        // the double 0.0001.
        Assert.Equal((float)readValue, back.ToSingle());
    }

    /// <summary>
    /// Each kind is tried in turn and the first that fits wins. 3000000000 is above the int limit
    /// of 2147483647 and so becomes a float, while "yes" fits neither a number nor a bool and stays
    /// a string.
    /// </summary>
    [Theory]
    [InlineData("TRUE", PropertyKind.Bool, "True")]
    [InlineData("false", PropertyKind.Bool, "False")]
    [InlineData("yes", PropertyKind.String, "yes")]
    [InlineData("007", PropertyKind.Int, "7")]
    [InlineData(" -12 ", PropertyKind.Int, "-12")]
    [InlineData("3000000000", PropertyKind.Float, "3E+09")]
    [InlineData("", PropertyKind.String, "")]
    public void Scalars_read_as_int_then_float_then_bool_then_string(string text, PropertyKind kind, string shown)
    {
        var v = PropertyText.ReadScalar(text);
        Assert.Equal(kind, v.Kind);
        Assert.Equal(shown, v.ToString());
    }

    /// <summary>
    /// The outer frame is removed by length, one character at each end, without looking at what is
    /// there. With a newline after the closing brace the newline is what gets dropped, so the last
    /// value reads as the string 12} and not as the number 12.
    /// </summary>
    [Theory]
    // an empty list reads back as one empty string; an empty dictionary reads back empty
    [InlineData("{a:#[]#}", "a", "[\"\"]")]
    [InlineData("{a:#{}#}", "a", "{}")]
    // the key ends at the first colon; the value keeps the rest
    [InlineData("{time:12:30}", "time", "\"12:30\"")]
    // a trailing newline costs the frame one character, and the last value keeps a stray brace
    [InlineData("{currentLevelNumber:3,starsEarned:12}\n", "starsEarned", "\"12}\"")]
    [InlineData("\uFEFF{currentLevelNumber:3,starsEarned:12}", "starsEarned", "12")]
    // a list inside a list is not read as a list
    [InlineData("{a:#[##[1]##]#}", "a", "[\"##[1]##\"]")]
    // entries without a colon are skipped, a repeated key keeps the last value
    [InlineData("{junk,a:1,a:2}", "a", "2")]
    public void Reader_keeps_the_quirks_old_files_rely_on(string text, string key, string expected)
    {
        // Show puts strings in quotes, so a number that was read as text can't pass for a number.
        Assert.Equal(expected, Show(PropertyText.Read(text)[key]));
    }

    /// <summary>
    /// Commas within nested brackets don't cut. After each cut as many characters are skipped as
    /// the delimiter is long: with "##", the zz of "a,zzb" goes and b remains. Empty input gives
    /// one empty piece, the same result an empty list has when it is read back.
    /// </summary>
    [Theory]
    [InlineData("a,#b,#c", "#", new[] { "a", "b", "c" })]
    [InlineData("", "", new[] { "" })]
    [InlineData("x{a,b},y", "", new[] { "x{a,b}", "y" })]
    // the separator's '#' run is skipped by length, whatever the characters are
    [InlineData("a,zzb", "##", new[] { "a", "b" })]
    [InlineData("a,", "#", new[] { "a", "" })]
    public void Splitting_cuts_at_top_level_commas_and_skips_the_separator_run(string inner, string delimiter, string[] pieces)
    {
        using var host = new HeadlessHost();
        Assert.Equal(pieces, XmlParser.SharedInstance().getStringList(inner, delimiter));
    }

    [Fact]
    public void The_parser_object_reads_and_writes_files_plain_or_encrypted()
    {
        using var host = new HeadlessHost();
        var parser = XmlParser.SharedInstance();
        var path = Path.Combine(host.Context.PersistentDataPath, "Some.txt");
        var d = new PropertyDictionary { ["currentLevelNumber"] = 3, ["starsEarned"] = 12 };
        // A missing file is reported by the return value, not by an exception.
        Assert.False(parser.loadFromPathFromNonResourceFolder(path, out _, false));
        parser.writeToDisk(path, d, false);
        Assert.Equal("{currentLevelNumber:3,starsEarned:12}", File.ReadAllText(path));
        // Writes over the plain file at the same path, so the read that follows must be told that
        // the content is encrypted.
        parser.writeToDisk(path, d, true);
        Assert.True(parser.loadFromPathFromNonResourceFolder(path, out var back, true));
        Assert.Equal(12, back.GetInt("starsEarned"));
        host.Context.Resources.Override("Some", "\uFEFF{a:1}");
        // The resource is registered as "Some", so the folder and the extension must be dropped
        // before the lookup; a leading byte order mark is tolerated as well.
        Assert.True(parser.loadFromResourceFolder("folder/Some.txt", out var resource, false));
        Assert.Equal(1, resource.GetInt("a"));
        // The delimiter passed in sets the starting depth: "#" frames the list with one sign and
        // its dictionary with two.
        Assert.Equal("#[##{a:1}##]#", parser.getStringFromObject(new PropertyList { new PropertyDictionary { ["a"] = 1 } }, "#"));
    }

    [Fact]
    public void Empty_containers_are_written_with_their_frames()
    {
        var d = new PropertyDictionary { ["l"] = new PropertyList(), ["d"] = new PropertyDictionary() };
        Assert.Equal("{l:#[]#,d:#{}#}", PropertyText.Write(d));
    }

    /// <summary>
    /// The last case fails one level down: without its outer characters the value of a is just #{,
    /// two characters where a frame at that depth needs four.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{a:#{}")]
    public void A_container_shorter_than_its_frame_fails_with_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => PropertyText.Read(text));
    }

    [Fact]
    public void Hostile_nesting_is_refused_instead_of_overflowing_the_stack()
    {
        var sb = new System.Text.StringBuilder();
        const int depth = 200;
        // Level d opens with d signs and the loop below closes in reverse order; two levels would
        // give {k:#{k:1}#}. The text is well formed, so only its depth can be the cause of the
        // refusal.
        for (var d = 0; d < depth; d++) sb.Append('#', d).Append("{k:");
        sb.Append('1');
        for (var d = depth - 1; d >= 0; d--) sb.Append('}').Append('#', d);
        // A FormatException can be caught by the caller, whereas a stack overflow ends the .NET
        // process.
        Assert.Throws<FormatException>(() => PropertyText.Read(sb.ToString()));
    }

    private static string Show(PropertyValue v) => v.Kind switch
    {
        PropertyKind.String => "\"" + v.AsString + "\"",
        PropertyKind.List => "[" + string.Join(",", v.AsList!.Select(Show)) + "]",
        PropertyKind.Dictionary => "{" + string.Join(",", v.AsDictionary!.Select(e => e.Key + ":" + Show(e.Value))) + "}",
        _ => v.ToString(),
    };

    // ---- round trip over generated content ----

    private static readonly Gen<string> Key =
        Gen.Elements("a", "b", "Nitro", "cost", "x y", "Coin Magnet", "über", "{0} left", "-", "Zz")
            .SelectMany(a => Gen.Elements("", "q", "Run", " end").Select(b => a + b));

    // Values may hold a colon; keys may not (a key ends at the first one).
    private static readonly Gen<string> Word = Gen.Frequency((5, Key), (1, Gen.Constant("12:30 at {0}")));

    // Scalars that read back as what was written: floats with a fraction that seven digits hold exactly.
    private static readonly Gen<PropertyValue> Scalar = Gen.OneOf(
        Gen.Choose(-1_000_000, 1_000_000).Select(i => PropertyValue.From(i)),
        Gen.Choose(-400_000, 400_000).Where(i => i % 4 != 0).Select(i => PropertyValue.From(i / 4f)),
        Gen.Elements(true, false).Select(PropertyValue.From),
        Word.Select(PropertyValue.From));

    /// <summary>
    /// The top dictionary gets up to six entries and nested ones up to four, which keeps the
    /// generated content small.
    /// </summary>
    private static Gen<PropertyDictionary> Dictionary(int depth) =>
        Gen.Choose(0, depth == 0 ? 6 : 4).SelectMany(n => Gen.ListOf(Gen.Zip(Key, Value(depth)), n)).Select(pairs =>
        {
            var d = new PropertyDictionary();
            var i = 0;
            // The running number makes every key unique. Without it two equal keys would collapse
            // into one, since a repeated key keeps only its last value.
            foreach (var pair in pairs) d.Set(pair.Item1 + "_" + i++, pair.Item2);
            return d;
        });

    /// <summary>
    /// From depth 3 on only scalars are made, which ends the recursion. Lists are never empty, as
    /// an empty one reads back holding one empty string, and never directly hold a list, as that
    /// would read back as text. A dictionary in a list counts two levels deeper, one for the list
    /// and one for itself.
    /// </summary>
    private static Gen<PropertyValue> Value(int depth) => depth >= 3
        ? Scalar
        : Gen.Frequency(
            (6, Scalar),
            (2, Gen.Sized(_ => Dictionary(depth + 1)).Select(PropertyValue.From)),
            (2, Gen.NonEmptyListOf(Gen.OneOf(Scalar, Dictionary(depth + 2).Select(PropertyValue.From))).Select(items => PropertyValue.From(new PropertyList(items.Take(5))))));

    [FsCheck.Xunit.Property(MaxTest = 300)]
    public Property Writing_then_reading_gives_the_same_dictionary()
    {
        return Prop.ForAll(Dictionary(0).ToArbitrary(), d =>
        {
            var text = PropertyText.Write(d);
            var back = PropertyText.Read(text);
            // Both checks are needed: a float 100 that turned into an int 100 would still give
            // identical text, while equal content alone would not prove that a second save writes
            // the same characters.
            return SameContent(d, back) && PropertyText.Write(back) == text;
        });
    }

    /// <summary>
    /// Containers are compared piece by piece; everything else is left to PropertyValue's own
    /// equality.
    /// </summary>
    private static bool SameContent(PropertyValue a, PropertyValue b) => a.Kind switch
    {
        PropertyKind.Dictionary => b.Kind == PropertyKind.Dictionary && SameContent(a.AsDictionary!, b.AsDictionary!),
        PropertyKind.List => b.Kind == PropertyKind.List && a.AsList!.Count == b.AsList!.Count && a.AsList.Zip(b.AsList).All(p => SameContent(p.First, p.Second)),
        _ => a.Equals(b),
    };

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter side and would overlook
    /// missing entries. Order matters too, since entries are paired by position.
    /// </summary>
    private static bool SameContent(PropertyDictionary a, PropertyDictionary b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.Key == p.Second.Key && SameContent(p.First.Value, p.Second.Value));
}

public class KxEncodingTests
{
    [Theory]
    [InlineData("{currentLevelNumber:3,starsEarned:12}")]
    [InlineData("über ☃ {0}")]
    [InlineData("x")]
    public void Encrypted_text_is_base64_and_decrypts_to_the_original(string plain)
    {
        using var host = new HeadlessHost();
        var cipher = KxEncoding.SharedInstance();
        var encrypted = cipher.Encrypt(plain);
        Assert.NotEqual(plain, encrypted);
        var bytes = Convert.FromBase64String(encrypted);
        // The output is a whole number of 16-byte blocks, even for a single character.
        Assert.Equal(0, bytes.Length % 16);
        Assert.Equal(plain, cipher.Decrypt(encrypted));
    }

    [Fact]
    public void Empty_text_stays_empty_and_short_or_foreign_text_fails_clearly()
    {
        using var host = new HeadlessHost();
        var cipher = KxEncoding.SharedInstance();
        Assert.Equal("", cipher.Encrypt(""));
        Assert.Equal("", cipher.Decrypt(""));
        Assert.Equal("", cipher.Decrypt(null));
        // Four bytes are turned down by the cipher's own check with its own message, whereas the
        // 20 bytes below get past it and fail in the cryptography library, 20 not being a multiple
        // of 16. With the base64 error that makes three kinds of exception a caller has to expect
        // from a bad file.
        Assert.Equal("Invalid input data", Assert.Throws<InvalidDataException>(() => cipher.Decrypt(Convert.ToBase64String(new byte[4]))).Message);
        Assert.Throws<FormatException>(() => cipher.Decrypt("not base64 at all!"));
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => cipher.Decrypt(Convert.ToBase64String(new byte[20])));
    }

    [Fact]
    public void The_key_and_iv_are_settings_and_files_need_the_same_ones()
    {
        using var host = new HeadlessHost();
        var cipher = KxEncoding.SharedInstance();
        var withDefaults = cipher.Encrypt("progress");
        cipher.ApplySettings("0123456789abcdef0123456789abcdef", "fedcba9876543210");
        Assert.NotEqual(withDefaults, cipher.Encrypt("progress"));
        Assert.Equal("progress", cipher.Decrypt(cipher.Encrypt("progress")));

        // A key of the wrong length is refused with a warning, and the defaults come back into
        // force rather than the settings applied just before: text encrypted under the defaults
        // can be read again.
        cipher.ApplySettings("too short", null);
        Assert.True(host.Log.Contains("is not 32 ASCII characters", LogLevel.Warning));
        Assert.Equal("progress", cipher.Decrypt(withDefaults));
    }

    [Fact]
    public void Numbers_travel_encrypted()
    {
        using var host = new HeadlessHost();
        var cipher = KxEncoding.SharedInstance();
        // SetInt returns the encrypted text and GetInt takes that text, so the caller is the one
        // who keeps it.
        Assert.Equal(4711, cipher.GetInt(cipher.SetInt(4711)));
        Assert.Equal(2.5f, cipher.GetFloat(cipher.SetFloat(2.5f)));
        Assert.Equal(0, cipher.GetInt(""));
    }
}
