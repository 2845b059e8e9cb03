namespace Motorworld.Core;

/// <summary>The player's money, mileage, control style and audio volume: the content of userdata.json.</summary>
public sealed class UserData
{
    public float money;
    public float milage;
    public bool controls;
    public float audioVolume;

    public UserData() { }

    public UserData(float money, float milage, bool controls, float audioVolume)
    {
        this.money = money;
        this.milage = milage;
        this.controls = controls;
        this.audioVolume = audioVolume;
    }
}
