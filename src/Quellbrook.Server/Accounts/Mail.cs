using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Quellbrook.Server.Accounts;

public interface IMailSender
{
    Task SendAsync(MimeMessage message);
}

/// <summary>Sends through the configured SMTP server.</summary>
public sealed class SmtpMailSender(SmtpOptions smtp, ILogger<SmtpMailSender> log) : IMailSender
{
    public async Task SendAsync(MimeMessage message)
    {
        using var client = new SmtpClient();
        await client.ConnectAsync(smtp.Host, smtp.Port, smtp.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto);
        if (smtp.User.Length > 0)
            await client.AuthenticateAsync(smtp.User, smtp.Password);
        await client.SendAsync(message);
        await client.DisconnectAsync(true);
        log.LogInformation("Sent mail {MessageId} through {Host}", message.MessageId, smtp.Host);
    }
}

/// <summary>With no SMTP server each mail becomes an .eml file in the outbox folder; the log names the file.</summary>
public sealed class OutboxMailSender(string folder, ILogger<OutboxMailSender> log) : IMailSender
{
    public string Folder { get; } = folder;

    /// <summary>Takes group and others' rights off an outbox (and the mails in it) that an older version left open.</summary>
    public static void TightenExisting(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        OwnerOnly.Folder(folder);
        foreach (var file in Directory.EnumerateFiles(folder))
            OwnerOnly.Tighten(file);
    }

    /// <summary>A mail being written older than this is left over whoever wrote it.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    /// <summary>
    /// Removes the half-written mails a kill left in the outbox: those whose writer (the process number in the
    /// name) has ended, or older than <see cref="LeftoverAge"/>; another process's mail being written stays.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        foreach (var temp in Directory.EnumerateFiles(folder, "*.tmp"))
        {
            var parts = System.IO.Path.GetFileName(temp).Split('.');
            var writerGone = parts.Length >= 3 && int.TryParse(parts[^2], out var pid) && pid != Environment.ProcessId
                && OperatingSystem.IsLinux() && !Directory.Exists($"/proc/{pid}");
            if (!writerGone && DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) < LeftoverAge)
                continue;
            try
            {
                File.Delete(temp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    public async Task SendAsync(MimeMessage message)
    {
        OwnerOnly.Folder(Folder);
        var path = System.IO.Path.Combine(Folder, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
        // The writer's process number in the name tells a later start whose half-written mail it is.
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        await using (var file = OwnerOnly.Create(temp))
            await message.WriteToAsync(file);
        File.Move(temp, path);
        log.LogInformation("Wrote mail to {Path}", path);
    }
}
