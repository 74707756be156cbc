using Quellbrook.Contracts.Replays;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Replays;

namespace Quellbrook.Game.Screens;

/// <summary>Sends the replay of a ticketed run to its ticket once the recorder has kept it.</summary>
public static class CheckedRun
{
    /// <summary>Waits for the next kept replay; it is the ticket's when it plays the unlimited challenge with the
    /// ticket's seed. A run played with Assist is not ranked, so its replay is not sent.</summary>
    public static void Watch(ReplayRecorder recorder, RunTickets runs, RunTickets.Ticket ticket)
    {
        void Kept(ReplayDocument doc, string file)
        {
            recorder.Kept -= Kept;
            if (doc.Mode != ReplayDocument.ModeUnlimited || doc.Seed != ticket.Seed || doc.Assist != 100)
                return;
            try
            {
                runs.UploadReplay(ticket.RunId, File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                runs.UploadReplay(ticket.RunId, doc.Format());
            }
        }
        recorder.Kept += Kept;
    }
}
