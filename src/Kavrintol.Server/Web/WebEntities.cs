using Microsoft.EntityFrameworkCore;

namespace Kavrintol.Server.Web;

/// <summary>One news item of the info service, for one language ("sc" or "tc") and one country code, or for every
/// country of that language when <see cref="Country"/> is empty.</summary>
public sealed class NewsItem
{
    public long Id { get; set; }

    public string Language { get; set; } = "tc";

    /// <summary>Upper-case country code, or "" for the language's default.</summary>
    public string Country { get; set; } = "";

    /// <summary>The id the client remembers the news by ("nid").</summary>
    public string NewsId { get; set; } = "";

    /// <summary>Days after which a client shows the same news again ("nin").</summary>
    public int IntervalDays { get; set; }

    public string Title { get; set; } = "";

    public string Content { get; set; } = "";

    public DateTime UpdatedUtc { get; set; }
}

/// <summary>A named setting the operator edits (the newest and the lowest allowed version, the update address).</summary>
public sealed class ServiceSetting
{
    public string Key { get; set; } = "";

    public string Value { get; set; } = "";
}

internal static class WebModel
{
    public static void Configure(ModelBuilder b)
    {
        b.Entity<NewsItem>(e =>
        {
            e.ToTable("News");
            e.HasKey(n => n.Id);
            e.Property(n => n.Language).HasMaxLength(2).IsRequired();
            e.Property(n => n.Country).HasMaxLength(8).IsRequired();
            e.HasIndex(n => new { n.Language, n.Country }).IsUnique();
            e.Property(n => n.NewsId).HasMaxLength(64).IsRequired();
            e.Property(n => n.Title).HasMaxLength(200).IsRequired();
            e.Property(n => n.Content).HasMaxLength(4000).IsRequired();
        });
        b.Entity<ServiceSetting>(e =>
        {
            e.ToTable("ServiceSettings");
            e.HasKey(s => s.Key);
            e.Property(s => s.Key).HasMaxLength(32);
            e.Property(s => s.Value).HasMaxLength(512).IsRequired();
        });
    }
}
