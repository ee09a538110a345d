/*
 * Plays thirty effects on a headless game, parses the JSON the game manager writes, and expects
 * its "sounds" array to hold just the newest twenty names.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Tests.Board;

namespace Brindle.Tests.Audio;

public sealed class SoundDumpTests
{
    [Fact]
    public void The_dump_lists_the_last_twenty_sounds_played_oldest_first()
    {
        var t = new GameTable();
        var audio = t.World.Get<AudioSystem>()!;
        var names = Enumerable.Range(0, 30).Select(i => SoundNames.Effects[i % SoundNames.Effects.Length]).ToArray();
        foreach (var n in names) audio.playEffect(n, 1f);

        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            t.Gm.WriteDump(json);
            json.WriteEndObject();
        }
        // Disposing the writer has flushed its buffer, so the stream now holds the whole object.
        var sounds = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("sounds")
            .EnumerateArray().Select(e => e.GetString()).ToArray();
        // Plays 10 to 29, in playing order.
        Assert.Equal(names[^20..], sounds);
    }
}
