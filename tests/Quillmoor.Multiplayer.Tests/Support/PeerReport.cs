using System.Globalization;

namespace Quillmoor.Multiplayer.Tests.Support;

/// <summary>One report block of a peer: its scene, its network id once it has one, and the characters it shows.</summary>
public sealed class PeerReport
{
    public static readonly PeerReport None = new(-1, null, []);

    private PeerReport(int scene, uint? me, IReadOnlyList<PeerCharacter> characters, int? port = null, IReadOnlyList<(float X, float Y, float Z)>? cubes = null,
        IReadOnlyList<string>? chat = null)
    {
        Scene = scene;
        Me = me;
        Characters = characters;
        Port = port;
        Cubes = cubes ?? [];
        Chat = chat ?? [];
    }

    /// <summary>The lines the peer's chat window shows, oldest first.</summary>
    public IReadOnlyList<string> Chat { get; }

    /// <summary>The port a hosting peer is bound to.</summary>
    public int? Port { get; }

    /// <summary>The cubes placed in the cube world, as the peer's registry holds them.</summary>
    public IReadOnlyList<(float X, float Y, float Z)> Cubes { get; }

    public int Scene { get; }

    public uint? Me { get; }

    public IReadOnlyList<PeerCharacter> Characters { get; }

    public PeerCharacter? CharacterOf(uint? owner) =>
        Characters.Where(c => c.Owner == owner).Select(c => (PeerCharacter?)c).FirstOrDefault();

    /// <summary>Reads the lines of a block, "end" excluded: "scene N", "me N|none", then "char owner x z" lines.</summary>
    public static PeerReport Parse(IEnumerable<string> lines)
    {
        var scene = -1;
        uint? me = null;
        var characters = new List<PeerCharacter>();
        int? port = null;
        var cubes = new List<(float X, float Y, float Z)>();
        var chat = new List<string>();
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            switch (words[0])
            {
                case "scene":
                    scene = int.Parse(words[1], CultureInfo.InvariantCulture);
                    break;
                case "me":
                    me = words[1] == "none" ? null : uint.Parse(words[1], CultureInfo.InvariantCulture);
                    break;
                case "char":
                    characters.Add(new PeerCharacter(
                        uint.Parse(words[1], CultureInfo.InvariantCulture),
                        float.Parse(words[2], CultureInfo.InvariantCulture),
                        float.Parse(words[3], CultureInfo.InvariantCulture)));
                    break;
                case "port":
                    port = int.Parse(words[1], CultureInfo.InvariantCulture);
                    break;
                case "cube":
                    cubes.Add((float.Parse(words[1], CultureInfo.InvariantCulture), float.Parse(words[2], CultureInfo.InvariantCulture), float.Parse(words[3], CultureInfo.InvariantCulture)));
                    break;
                case "chat":
                    chat.Add(line["chat ".Length..]);
                    break;
                default:
                    throw new FormatException($"Not a report line: \"{line}\".");
            }
        }
        return new PeerReport(scene, me, characters, port, cubes, chat);
    }

    public override string ToString() =>
        $"scene {Scene}, me {Me?.ToString(CultureInfo.InvariantCulture) ?? "none"}, characters [{string.Join("; ", Characters)}]";
}
