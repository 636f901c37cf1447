namespace Tarmac.Game.UI;

/// <summary>A list row that can show a tick mark (the objectives rows); the scroll view's highlight asks for it.</summary>
public interface IRightMarkRow
{
    void EnableRightMark(bool enable);
}
