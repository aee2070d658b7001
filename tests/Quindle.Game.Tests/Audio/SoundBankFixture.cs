using System.Diagnostics;
using Quindle.Content.Audio;

namespace Quindle.GameTests.Audio;

/// <summary>Builds the sound bank once for all the tests that only inspect it.</summary>
public sealed class SoundBankFixture
{
    public SoundBankFixture()
    {
        var watch = Stopwatch.StartNew();
        Items = SoundBank.Build();
        FirstBuild = watch.Elapsed;
    }

    /// <summary>How long the first build in this process took, compiling included.</summary>
    public TimeSpan FirstBuild { get; }

    public IReadOnlyList<SoundItem> Items { get; }

    public SoundItem Get(string name)
    {
        foreach (var item in Items)
        {
            if (item.Name == name)
            {
                return item;
            }
        }
        throw new KeyNotFoundException(name);
    }
}
