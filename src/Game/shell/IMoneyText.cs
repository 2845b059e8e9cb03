namespace Motorworld.Shell;

/// <summary>A screen that shows the player's money and is told when it changed.</summary>
public interface IMoneyText
{
    void updateMoneyText();
}
