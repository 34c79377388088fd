/// <summary>The ad networks the game can select.</summary>
public enum advtype
{
    kelvo = 1,
}
