using System.Reflection;
using Brindle.Facades;
using Brindle.Screens;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

/// <summary>
/// The name constants and what they name agree: a constant for a screen nobody registered, or a clip the sound bank
/// is never asked to hold, would compile and then do nothing when it is used.
/// </summary>
public class NameCatalogueTests
{
    private static Dictionary<string, string> Constants(Type type) => type
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void Every_screen_name_constant_is_a_registered_screen_or_pop_up_and_every_one_registered_has_a_constant()
    {
        var t = new GameTable(startGame: false);
        var registered = t.Stack.states.Concat(t.Stack.popups).Select(s => s.Name).ToList();
        var names = Constants(typeof(ScreenNames));

        Assert.Equal(registered.Count, registered.Distinct().Count());
        foreach (var (constant, name) in names) Assert.True(registered.Contains(name), $"ScreenNames.{constant} (\"{name}\") is not registered");
        foreach (var name in registered) Assert.True(names.ContainsValue(name), $"\"{name}\" is registered without a ScreenNames constant");
    }

    [Fact]
    public void Every_sound_constant_is_in_the_bank_list_and_the_list_holds_only_constants_once_each()
    {
        var effects = Constants(typeof(SoundNames)).Where(c => c.Key != nameof(SoundNames.Music)).ToList();

        Assert.Equal(SoundNames.Effects.Length, SoundNames.Effects.Distinct().Count());
        foreach (var (constant, name) in effects) Assert.True(SoundNames.Effects.Contains(name), $"SoundNames.{constant} (\"{name}\") is not in the bank list");
        Assert.Equal(effects.Count, SoundNames.Effects.Length);
        Assert.DoesNotContain(SoundNames.Music, SoundNames.Effects);
    }
}
