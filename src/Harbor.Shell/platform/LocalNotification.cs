using Basics;

/// <summary>The local-notification manager. Its start-up step is the common one.</summary>
public class LocalNotification : SingletonOjbect
{
}
