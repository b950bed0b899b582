// A three-layer fixture for the namespace reader: the top uses a feature only inside a method body.
namespace Lumawisp.Tests.Architecture.Fixture.Base
{
    public sealed class Sound
    {
        public int Played { get; private set; }
        public void Play() => Played++;
    }
}

namespace Lumawisp.Tests.Architecture.Fixture.Feature
{
    public sealed class Screen(Base.Sound sound)
    {
        public void Open() => sound.Play();
    }
}

namespace Lumawisp.Tests.Architecture.Fixture.Top
{
    public static class Wiring
    {
        public static int OpenOnce()
        {
            var sound = new Base.Sound();
            new Feature.Screen(sound).Open();
            return sound.Played;
        }
    }
}
