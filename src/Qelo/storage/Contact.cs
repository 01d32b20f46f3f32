namespace Types;

/// <summary>A row of the contacts query: the contact's user and the nickname given to it.</summary>
public class Contact
{
    public int Id { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? EmailAddress { get; set; }
    public bool IsMuted { get; set; }
    public DateTime Created { get; set; }
    public string? Nickname { get; set; }
}
