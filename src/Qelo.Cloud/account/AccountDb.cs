using Microsoft.EntityFrameworkCore;

namespace Qelo.Cloud.Account;

/// <summary>
/// The service's one database: the sign-in server's applications, authorizations and tokens, and
/// the accounts, pool identities and issued credentials of its own.
/// </summary>
public sealed class AccountDb(DbContextOptions<AccountDb> options) : DbContext(options)
{
    public DbSet<CloudAccount> Accounts => Set<CloudAccount>();
    public DbSet<PoolIdentity> Identities => Set<PoolIdentity>();
    public DbSet<IssuedCredential> Credentials => Set<IssuedCredential>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        base.OnModelCreating(modelBuilder);
        modelBuilder.UseOpenIddict();
        modelBuilder.Entity<CloudAccount>().HasIndex(a => a.Subject).IsUnique();
        modelBuilder.Entity<PoolIdentity>().HasKey(i => i.IdentityId);
        modelBuilder.Entity<PoolIdentity>().HasIndex(i => new { i.PoolId, i.Subject }).IsUnique();
        modelBuilder.Entity<IssuedCredential>().HasKey(c => c.AccessKeyId);
    }
}

/// <summary>One account that can sign in; deleted accounts stay so their tokens are known to be dead.</summary>
public sealed class CloudAccount
{
    public int Id { get; set; }
    public string Subject { get; set; } = "";
    public string Username { get; set; } = "";
    public string Email { get; set; } = "";
    public string GivenName { get; set; } = "";
    public string FamilyName { get; set; } = "";
    public string ContactGuid { get; set; } = "";
    public bool Deleted { get; set; }
}

/// <summary>The identity pool's stable id for one account.</summary>
public sealed class PoolIdentity
{
    public string IdentityId { get; set; } = "";
    public string PoolId { get; set; } = "";
    public string Subject { get; set; } = "";
}

/// <summary>Temporary credentials handed out for an identity; the gateway checks signatures against them.</summary>
public sealed class IssuedCredential
{
    public string AccessKeyId { get; set; } = "";
    public string SecretKey { get; set; } = "";
    public string SessionToken { get; set; } = "";
    public string IdentityId { get; set; } = "";
    public DateTime Expiration { get; set; }
}
