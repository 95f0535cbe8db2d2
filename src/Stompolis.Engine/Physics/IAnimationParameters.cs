namespace Stompolis.Engine.Physics;

/// <summary>
/// What the character motor needs of an animation controller: a float parameter to write its
/// walking speed into ("Forward", 0..1).
/// </summary>
public interface IAnimationParameters
{
    void SetFloat(string name, float value);
}
