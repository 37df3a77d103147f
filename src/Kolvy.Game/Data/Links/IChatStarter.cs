namespace Kolvy.Game.Data.Links;

/// <summary>The global chat as the start-up sees it: it starts listening once a user is known.</summary>
public interface IChatStarter
{
    void InitListening();
}
