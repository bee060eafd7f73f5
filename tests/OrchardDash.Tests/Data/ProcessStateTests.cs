/*
 * Checks that ProcessState.ResetAll returns the game assembly's static state to its starting
 * values, using reflection so that a newly added static field is picked up by itself.
 * MutableStatics collects the settable fields, Different makes a changed value to plant in each,
 * and Describe turns values into text that can be compared before and after. Read-only statics
 * cannot be set again, so a separate scan with HoldsMutable demands that those whose contents can
 * change are private and listed in MutableReadOnly. The tests alter state shared by the whole
 * process, so Dispose resets it after each one.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Data;

public sealed class ProcessStateTests : IDisposable
{
    /// <summary>
    /// Mutable statics that the reset leaves alone on purpose. Anything else in the game assembly
    /// that keeps a mutable static field must come back with <see cref="ProcessState.ResetAll"/>.
    /// </summary>
    private static readonly Dictionary<(Type, string), string> Exempt = new()
    {
        [(typeof(IntervalTimer), nameof(IntervalTimer.ID))] = "timers are named after it across the whole process",
        [(typeof(Transform), "s_changeStamp")] = "the engine's change stamp only grows, so no cache ever sees an old stamp again",
        [(typeof(SceneChanges), "s_version")] = "the count of visible changes only grows: a host compares it with the value it last drew at",
        [(typeof(World).Assembly.GetType("OrchardDash.Engine.DirectorySync")!, "s_unavailable")] = "whether this machine can sync a folder",
        [(typeof(GameAssets), "s_shared")] = "the asset catalogue, read once from the shipped files",
        [(typeof(Glyphs), "s_withPixels")] = "letter pictures, made once per process",
        [(typeof(Glyphs), "s_sizesOnly")] = "letter sizes, made once per process",
        [(typeof(DisplayTemplates), "s_withPixels")] = "display templates, made once per process",
        [(typeof(DisplayTemplates), "s_sizesOnly")] = "display templates, made once per process",
        [(typeof(GameTemplates), "s_plain")] = "game templates, made once per process",
        [(typeof(GameTemplates), "s_drawn")] = "game templates, made once per process",
    };

    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// Walks every type of the game assembly and keeps the static fields that can be assigned
    /// again, less those in Exempt. A new static therefore lands in the reset test unless it is
    /// exempted with a reason.
    /// </summary>
    private static List<FieldInfo> MutableStatics()
    {
        var fields = new List<FieldInfo>();
        foreach (var type in typeof(ProcessState).Assembly.GetTypes())
        {
            // Open generic types are passed over because their static fields have no value until
            // the type arguments are known.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<') || type.ContainsGenericParameters)
            {
                continue;
            }

            // DeclaredOnly ties each field to the type that declares it, which is the type the
            // Exempt keys use.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and read-only fields cannot be planted with another value; the
                // read-only ones are examined by the last test instead.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<'))
                {
                    continue;
                }

                if (!Exempt.ContainsKey((type, f.Name)))
                {
                    fields.Add(f);
                }
            }
        }

        return fields;
    }

    /// <summary>A value of the field's type that differs from <paramref name="current"/>.</summary>
    private static object Different(FieldInfo f, object? current)
    {
        // The choice goes by the declared type, not the value's own, because the current value may
        // be null and a field may be declared as an interface. An int 8 becomes 15, and a null
        // string becomes "changed". A static of a type not listed throws, so adding one means
        // adding an arm here, and an arm in Describe if its content should be compared.
        var t = f.FieldType;
        return t switch
        {
            _ when t == typeof(int) => (int)current! + 7,
            _ when t == typeof(float) => (float)current! + 1.5f,
            _ when t == typeof(bool) => !(bool)current!,
            _ when t == typeof(string) => current + "changed",
            _ when t == typeof(List<int>) => new List<int> { -5, 42 },
            _ when t == typeof(List<object>) => new List<object> { "changed" },
            _ when t == typeof(List<bool>) => new List<bool> { true, true },
            _ when t == typeof(List<string>) => new List<string> { "changed" },
            _ when t == typeof(ISettingsStore) => new MemorySettingsStore(),
            _ when t == typeof(PhoneInterface) => new AndroidInterface(),
            _ when t == typeof(stageVO) => new stageVO { state = 4, time = 7, search = 9, refush = 8, clearCount = 3 },
            _ when t == typeof(GameRandom) => new GameRandom(12345),
            _ when t == typeof(ILocalClock) => new FixedLocalClock(new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Local)),
            _ => throw new InvalidOperationException($"{f.DeclaringType}.{f.Name}: teach this test a different value of {t}"),
        };
    }

    /// <summary>A text that two values share when they hold the same state.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        float x => x.ToString("R", CultureInfo.InvariantCulture),
        IConvertible c => c.ToString(CultureInfo.InvariantCulture),
        IList list => "[" + string.Join(",", list.Cast<object?>().Select(Describe)) + "]",
        stageVO vo => $"stageVO({vo.state},{vo.time},{vo.search},{vo.refush},{vo.clearCount})",
        _ => value.GetType().FullName!,
    };

    [Fact]
    public void Every_mutable_static_of_the_game_comes_back_with_the_reset()
    {
        // Resetting first makes the recorded values those of a reset, not leftovers of whatever
        // ran earlier in the process.
        ProcessState.ResetAll();
        var fields = MutableStatics();
        // Two classes known to hold such fields must turn up, or an empty scan would let the test
        // pass without checking anything.
        Assert.Contains(fields, f => f.DeclaringType == typeof(StaticData));
        Assert.Contains(fields, f => f.DeclaringType == typeof(WindowsBase));

        // Values are kept as text because a list could be changed in place later, and a kept
        // reference would change along with it.
        var initial = fields.Select(f => Describe(f.GetValue(null))).ToList();
        var planted = new object[fields.Count];
        for (var i = 0; i < fields.Count; i++)
        {
            planted[i] = Different(fields[i], fields[i].GetValue(null));
            fields[i].SetValue(null, planted[i]);
            // A planted number that reads the same as the initial one would prove nothing, as with
            // a float so large that adding 1.5 is lost. Reference types are let through, since two
            // stores of one class share a description and are told apart by identity below.
            Assert.True(
                Describe(planted[i]) != initial[i] || !fields[i].FieldType.IsValueType,
                $"{fields[i].DeclaringType}.{fields[i].Name}: the planted value equals the initial one");
        }

        ProcessState.ResetAll();

        // Misses are gathered rather than asserted one by one, so a single run names all the
        // fields the reset forgot.
        var missed = new List<string>();
        for (var i = 0; i < fields.Count; i++)
        {
            var now = fields[i].GetValue(null);
            // Describe gives only the type name for most classes, so a planted object that
            // survived could look like the initial one; identity exposes it. Value types are left
            // out because GetValue boxes them anew on each call, and the text comparison covers
            // them.
            var sameObject = !fields[i].FieldType.IsValueType && ReferenceEquals(now, planted[i]);
            if (sameObject || Describe(now) != initial[i])
            {
                missed.Add($"{fields[i].DeclaringType}.{fields[i].Name} = {Describe(now)} (initial {initial[i]})");
            }
        }

        Assert.True(missed.Count == 0, "not reset by ProcessState.ResetAll: " + string.Join("; ", missed));
    }

    [Fact]
    public void The_reset_leaves_the_timer_counter_and_the_shared_content_alone()
    {
        // With a counter at 10, it is raised to 13 and must still be 13 after the reset. It is
        // only ever moved up, since timer names are taken from it.
        var counter = IntervalTimer.ID;
        IntervalTimer.ID = counter + 3;
        // Reading Shared before the reset gives an instance to compare with; a reset that dropped
        // the catalogue would yield a different object.
        var assets = GameAssets.Shared;
        ProcessState.ResetAll();
        Assert.Equal(counter + 3, IntervalTimer.ID);
        Assert.Same(assets, GameAssets.Shared);
        IntervalTimer.ID = counter + 3;
    }

    [Fact]
    public void A_new_scene_starts_from_the_reset_state_with_the_world_s_random_source_and_clock()
    {
        // These values differ from the ones expected below, so the assertions pass only if
        // starting the level really put the statics back.
        StaticData.map_offX = 3;
        LevelConfig.unlock_level = 5;
        Map.ROWS = 3;
        WindowsBase.Ids.Clear();
        var game = GameRig.StartLevel();
        Assert.Equal(55, StaticData.map_offX);
        Assert.Equal(1000, LevelConfig.unlock_level);
        Assert.Equal(8, Map.ROWS);
        // The list was emptied above, so the count shows that the reset fills it again and does
        // not just leave it alone.
        Assert.Equal(20, WindowsBase.Ids.Count);
        // The statics must be the very objects of the new world, not equal ones, or game code
        // using publicMethods would draw from another random sequence or clock.
        Assert.Same(game.Host.World.Random, publicMethods.Random);
        Assert.Same(game.Host.World.LocalClock, publicMethods.LocalClock);
    }

    /// <summary>
    /// The read-only statics of the game assembly whose value can still change inside (an array, a
    /// list, a table, a cache): the reset cannot put them back, so each is private and holds only
    /// what its class makes of its own constants or caches for the whole process.
    /// </summary>
    private static readonly Dictionary<(Type, string), string> MutableReadOnly = new()
    {
        [(typeof(Map), "s_cellKeys")] = "a cache of the cell names by place, the same in every process",
        [(typeof(Map), "s_pieceKeys")] = "a cache of the piece names by place, the same in every process",
        [(typeof(GameScoreScript), "s_powers")] = "the powers of ten, made once",
        [(typeof(PngCheck), "s_crcTable")] = "the PNG checksum's table, made once",
        [(typeof(FocusGlow), "s_made")] = "the focus outline's pictures, made once per button size",
        [(typeof(GamepadMapper), "s_buttons")] = "the pad buttons' keys, a table of constants",
        [(typeof(SortingLayers), "s_names")] = "the layer names behind the read-only SortingLayers.Names",
        [(typeof(World).Assembly.GetType("OrchardDash.Engine.Boxes")!, "s_ints")] = "boxed small integers, made once",
        [(typeof(World), "s_hooks")] = "which component types override the frame hooks, found once per type",
        [(typeof(World).Assembly.GetType("OrchardDash.Engine.Messaging")!, "s_targets")] = "the named-call delegates, found once per type and name",
        [(typeof(World).Assembly.GetType("OrchardDash.Engine.Easing")!, "s_byName")] = "the easing functions by name, filled once",
        [(typeof(MenuTemplates), "s_made")] = "menu templates, made once per set of game templates",
        [(typeof(ServiceTemplates), "s_made")] = "service templates, made once per set of game templates",
        [(typeof(GameTemplates), "s_threeButtons")] = "the three buttons' heights, a table of constants",
        [(GameType("Dsp"), "SineTable")] = "the synthesis's sine table, made once",
        [(GameType("Reverb"), "CombTunings")] = "the reverb's delay lengths, constants",
        [(GameType("Reverb"), "AllpassTunings")] = "the reverb's delay lengths, constants",
        [(GameType("EffectSounds"), "Squelches")] = "a sound's notes, constants",
        [(GameType("MusicLoop"), "Voicings")] = "the music's chords, constants",
        [(GameType("MusicLoop"), "Roots")] = "the music's bass roots, constants",
        [(GameType("MusicLoop"), "KeysRhythm")] = "the music's rhythm, constants",
        [(GameType("MusicLoop"), "BassPattern")] = "the music's bass line, constants",
        [(GameType("MusicLoop"), "Melody")] = "the music's melody, constants",
        [(GameType("MusicLoop"), "BellNotes")] = "the music's bells, constants",
        [(GameType("MusicLoop"), "KeysEvents")] = "the music's notes, made once from the constants",
        [(GameType("MusicLoop"), "BassEvents")] = "the music's notes, made once from the constants",
        [(GameType("MusicLoop"), "LeadEvents")] = "the music's notes, made once from the constants",
    };

    /// <summary>
    /// Finds a type by name under the OrchardDash namespace, so "Dsp" gives OrchardDash.Dsp. A
    /// renamed type throws with its name while the table is being built, instead of leaving a null
    /// in a key.
    /// </summary>
    private static Type GameType(string name) => typeof(ProcessState).Assembly.GetType("OrchardDash." + name) ?? throw new InvalidOperationException(name);

    /// <summary>True when the value can change inside though the field cannot be set again.</summary>
    private static bool HoldsMutable(object? value)
    {
        // Null, strings, delegates, primitives and enums have no content to alter; ruling them out
        // first lets the tests below assume a real object.
        if (value is null or string or Delegate || value.GetType().IsPrimitive || value.GetType().IsEnum)
        {
            return false;
        }

        var type = value.GetType();
        if (type.IsArray)
        {
            // An array's length is fixed, so an empty one has nothing that could be overwritten.
            return ((Array)value).Length > 0;
        }

        // Must come before the next test, whose prefix System.Collections also covers this
        // namespace and would count a ReadOnlyCollection as mutable.
        if (type.IsGenericType && type.Namespace is "System.Collections.ObjectModel")
        {
            return false;
        }

        // Judged by namespace, not by content: a List or Dictionary counts even while empty,
        // because it can grow. System.Runtime.CompilerServices brings in ConditionalWeakTable,
        // which serves as a cache.
        if (type.Namespace is { } ns && (ns.StartsWith("System.Collections", StringComparison.Ordinal) || ns == "System.Runtime.CompilerServices") && type.Name != "<>z__ReadOnlyArray`1")
        {
            return true;
        }

        // A bare object, such as one used for locking, has no members to change. Structs from the
        // collection namespaces have already been counted above.
        if (type == typeof(object) || type.IsValueType)
        {
            return false;
        }

        // A class of the game's own: mutable when it has a public field that can be set or a public setter that is not init-only.
        if (type.Assembly != typeof(ProcessState).Assembly)
        {
            // Classes from other assemblies that are not collections are not looked into.
            return false;
        }

        if (type.GetFields(BindingFlags.Instance | BindingFlags.Public).Any(f => !f.IsInitOnly))
        {
            return true;
        }

        // An init accessor is also a public SetMethod; only the IsExternalInit modifier on its
        // return parameter tells it from a plain setter, so get-and-init properties do not count.
        return type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Any(p => p.SetMethod is { IsPublic: true } set
            && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)));
    }

    [Fact]
    public void Every_read_only_static_that_holds_a_mutable_thing_is_private_and_named_here()
    {
        var found = new List<(Type Type, string Name, bool Public)>();
        foreach (var type in typeof(ProcessState).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The reverse of the filter in MutableStatics: here only the read-only fields
                // stay.
                if (!f.IsInitOnly || f.IsLiteral || type.Name.Contains('<'))
                {
                    continue;
                }

                // A get-only static property keeps its value in a compiler-made field; it is named after the property.
                var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                // The field behind a property is itself private, so the property's visibility
                // decides. For "<Names>k__BackingField" the slice from 1 to the '>' at index 6
                // gives "Names", which is then looked up as a public static property.
                var isPublic = f.IsPublic || (f.Name.StartsWith('<') && type.GetProperty(name, BindingFlags.Static | BindingFlags.Public) is not null);
                if (HoldsMutable(f.GetValue(null)))
                {
                    found.Add((type, name, isPublic));
                }
            }
        }

        // Map keeps its name caches in such fields, so their absence would mean that the scan is
        // broken.
        Assert.Contains(found, f => f.Type == typeof(Map));
        // Being listed in MutableReadOnly does not excuse a public field; this check comes first
        // and ignores the table.
        var exposed = found.Where(f => f.Public).Select(f => $"{f.Type}.{f.Name}").ToList();
        Assert.True(exposed.Count == 0, "public read-only statics that can change inside (make them read-only collections): " + string.Join("; ", exposed));
        var unnamed = found.Where(f => !MutableReadOnly.ContainsKey((f.Type, f.Name))).Select(f => $"{f.Type}.{f.Name}").ToList();
        Assert.True(unnamed.Count == 0, "read-only statics that can change inside, neither reset nor named here: " + string.Join("; ", unnamed));
        // Keeps the table honest in the other direction: an entry fails once its field is removed,
        // renamed or no longer holds something that can change.
        var stale = MutableReadOnly.Keys.Where(k => !found.Any(f => f.Type == k.Item1 && f.Name == k.Item2)).Select(k => $"{k.Item1}.{k.Item2}").ToList();
        Assert.True(stale.Count == 0, "named here but no longer found: " + string.Join("; ", stale));
    }
}
