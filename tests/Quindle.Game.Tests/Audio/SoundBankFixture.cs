using Quindle.Content.Audio;

namespace Quindle.GameTests.Audio;

/// <summary>Builds the sound bank once for all the tests that only inspect it.</summary>
public sealed class SoundBankFixture
{
    public SoundBankFixture()
    {
        Items = SoundBank.Build();
    }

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
