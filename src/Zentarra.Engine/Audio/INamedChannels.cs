namespace Zentarra.Engine.Audio;

/// <summary>An audio output that can label its channels with the node that owns each, for recordings and logs.</summary>
public interface INamedChannels
{
    void NameChannel(int channel, string name);
}
