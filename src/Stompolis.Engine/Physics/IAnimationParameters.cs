namespace Stompolis.Engine;

/// <summary>What a mover needs of an animation controller: writing a float parameter such as "Forward".</summary>
public interface IAnimationParameters
{
    void SetFloat(string name, float value);
}
