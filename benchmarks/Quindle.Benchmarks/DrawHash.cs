using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Benchmarks;

/// <summary>
/// Gathers what every frame of the seeded autoplay session would draw and hashes every
/// command (kind, sprite, text, every bit of the matrix and colours, size, alignment,
/// outline, order) with the camera: two builds that print the same hash drew the same
/// thing frame for frame (<c>-- drawhash [frames]</c>).
/// </summary>
internal static class DrawHash
{
    public static int Run(int frames)
    {
        var host = Games.Create();
        try
        {
            var player = new AutoPlayer(host, missRate: 0.1f, seed: Games.Seed);
            var list = new RenderList();
            var hash = new XxHash64();
            long commands = 0;
            host.Draw = scene =>
            {
                RenderCollector.Collect(scene, list);
                Add(hash, list.background);
                Add(hash, list.cameraCenter);
                Add(hash, list.viewHeight);
                foreach (var c in CollectionsMarshal.AsSpan(list.World))
                {
                    Add(hash, c);
                }

                foreach (var c in CollectionsMarshal.AsSpan(list.Screen))
                {
                    Add(hash, c);
                }

                commands += list.World.Count + list.Screen.Count;
            };
            Games.Play(host, player, frames);
            Console.WriteLine($"frames   {frames}");
            Console.WriteLine($"commands {commands}");
            Console.WriteLine($"hash     {hash.GetCurrentHashAsUInt64():x16}");
            return 0;
        }
        finally
        {
            Games.Delete(host);
        }
    }

    private static void Add<T>(XxHash64 hash, T value) where T : unmanaged =>
        hash.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private static void Add(XxHash64 hash, string? text)
    {
        Add(hash, text?.Length ?? -1);
        if (text is not null)
        {
            hash.Append(Encoding.UTF8.GetBytes(text));
        }
    }

    private static void Add(XxHash64 hash, in DrawCommand c)
    {
        Add(hash, (int)c.kind);
        Add(hash, c.sprite?.name);
        Add(hash, c.text);
        Add(hash, c.matrix);
        Add(hash, c.color);
        Add(hash, c.fontSize);
        Add(hash, (int)c.align);
        Add(hash, c.outline);
        Add(hash, c.order);
    }
}
