-- The tables and named statements the room nodes' Orleans providers use on PostgreSQL: the cluster's member list
-- (clustering) and each room's stored state (grain storage). Safe to run again: tables are made when missing and
-- every named statement is replaced by the text here.

CREATE TABLE IF NOT EXISTS orleansquery
(
    querykey  varchar(64) PRIMARY KEY,
    querytext text        NOT NULL
);

-- One row per cluster: its member list's version, raised by every change to the list.
CREATE TABLE IF NOT EXISTS orleansmembershipversiontable
(
    deploymentid varchar(150) PRIMARY KEY,
    "timestamp"  timestamptz  NOT NULL DEFAULT now(),
    version      integer      NOT NULL DEFAULT 0
);

-- One row per node start: its address, port and generation name it.
CREATE TABLE IF NOT EXISTS orleansmembershiptable
(
    deploymentid varchar(150) NOT NULL REFERENCES orleansmembershipversiontable (deploymentid),
    address      varchar(45)  NOT NULL,
    port         integer      NOT NULL,
    generation   integer      NOT NULL,
    siloname     varchar(150) NOT NULL,
    hostname     varchar(150) NOT NULL,
    status       integer      NOT NULL,
    proxyport    integer,
    suspecttimes text,
    starttime    timestamptz  NOT NULL,
    iamalivetime timestamptz  NOT NULL,
    PRIMARY KEY (deploymentid, address, port, generation)
);

-- One row per grain's stored state. A key's string part is kept as '' when absent, so the key is a primary key and a
-- first write of two activations at once lets exactly one of them in.
CREATE TABLE IF NOT EXISTS orleansstorage
(
    serviceid              varchar(150) NOT NULL,
    graintypestring        varchar(512) NOT NULL,
    grainidn0              bigint       NOT NULL,
    grainidn1              bigint       NOT NULL,
    grainidextensionstring varchar(512) NOT NULL,
    payloadbinary          bytea,
    modifiedon             timestamptz  NOT NULL DEFAULT now(),
    version                integer      NOT NULL,
    PRIMARY KEY (serviceid, graintypestring, grainidn0, grainidn1, grainidextensionstring)
);

INSERT INTO orleansquery (querykey, querytext) VALUES

-- Clustering. Every statement that changes the member list raises the version it was read at, and changes nothing
-- when another node raised it first: the answer is the number of member rows changed (0: read the list again).
('InsertMembershipVersionKey', $q$
WITH made AS (
    INSERT INTO orleansmembershipversiontable (deploymentid) VALUES (CAST(@DeploymentId AS varchar))
    ON CONFLICT (deploymentid) DO NOTHING
    RETURNING 1)
SELECT CAST(count(*) AS integer) AS made FROM made
$q$),

('InsertMembershipKey', $q$
WITH raised AS (
    UPDATE orleansmembershipversiontable SET version = version + 1, "timestamp" = now()
    WHERE deploymentid = CAST(@DeploymentId AS varchar) AND version = CAST(@Version AS integer)
      AND NOT EXISTS (SELECT 1 FROM orleansmembershiptable m
                      WHERE m.deploymentid = CAST(@DeploymentId AS varchar) AND m.address = CAST(@Address AS varchar)
                        AND m.port = CAST(@Port AS integer) AND m.generation = CAST(@Generation AS integer))
    RETURNING deploymentid),
added AS (
    INSERT INTO orleansmembershiptable (deploymentid, address, port, generation, siloname, hostname, status, proxyport, starttime, iamalivetime)
    SELECT r.deploymentid, CAST(@Address AS varchar), CAST(@Port AS integer), CAST(@Generation AS integer), CAST(@SiloName AS varchar),
           CAST(@HostName AS varchar), CAST(@Status AS integer), CAST(@ProxyPort AS integer), CAST(@StartTime AS timestamptz),
           CAST(@IAmAliveTime AS timestamptz)
    FROM raised r
    ON CONFLICT DO NOTHING
    RETURNING 1)
SELECT CAST(count(*) AS integer) AS added FROM added
$q$),

('UpdateMembershipKey', $q$
WITH raised AS (
    UPDATE orleansmembershipversiontable SET version = version + 1, "timestamp" = now()
    WHERE deploymentid = CAST(@DeploymentId AS varchar) AND version = CAST(@Version AS integer)
      AND EXISTS (SELECT 1 FROM orleansmembershiptable m
                  WHERE m.deploymentid = CAST(@DeploymentId AS varchar) AND m.address = CAST(@Address AS varchar)
                    AND m.port = CAST(@Port AS integer) AND m.generation = CAST(@Generation AS integer))
    RETURNING deploymentid),
changed AS (
    UPDATE orleansmembershiptable m
    SET status = CAST(@Status AS integer), suspecttimes = CAST(@SuspectTimes AS text),
        iamalivetime = GREATEST(m.iamalivetime, CAST(@IAmAliveTime AS timestamptz))
    FROM raised r
    WHERE m.deploymentid = r.deploymentid AND m.address = CAST(@Address AS varchar)
      AND m.port = CAST(@Port AS integer) AND m.generation = CAST(@Generation AS integer)
    RETURNING 1)
SELECT CAST(count(*) AS integer) AS changed FROM changed
$q$),

-- A node's heartbeat; never moves its time back.
('UpdateIAmAlivetimeKey', $q$
UPDATE orleansmembershiptable
SET iamalivetime = GREATEST(iamalivetime, CAST(@IAmAliveTime AS timestamptz))
WHERE deploymentid = CAST(@DeploymentId AS varchar) AND address = CAST(@Address AS varchar)
  AND port = CAST(@Port AS integer) AND generation = CAST(@Generation AS integer)
$q$),

-- The cluster's version row always comes back, with or without the member asked for.
('MembershipReadRowKey', $q$
SELECT v.deploymentid AS DeploymentId, m.address AS Address, m.port AS Port, m.generation AS Generation,
       m.siloname AS SiloName, m.hostname AS HostName, m.status AS Status, m.proxyport AS ProxyPort,
       m.suspecttimes AS SuspectTimes, m.starttime AS StartTime, m.iamalivetime AS IAmAliveTime, v.version AS Version
FROM orleansmembershipversiontable v
LEFT JOIN orleansmembershiptable m
    ON m.deploymentid = v.deploymentid AND m.address = CAST(@Address AS varchar)
   AND m.port = CAST(@Port AS integer) AND m.generation = CAST(@Generation AS integer)
WHERE v.deploymentid = CAST(@DeploymentId AS varchar)
$q$),

('MembershipReadAllKey', $q$
SELECT v.deploymentid AS DeploymentId, m.address AS Address, m.port AS Port, m.generation AS Generation,
       m.siloname AS SiloName, m.hostname AS HostName, m.status AS Status, m.proxyport AS ProxyPort,
       m.suspecttimes AS SuspectTimes, m.starttime AS StartTime, m.iamalivetime AS IAmAliveTime, v.version AS Version
FROM orleansmembershipversiontable v
LEFT JOIN orleansmembershiptable m ON m.deploymentid = v.deploymentid
WHERE v.deploymentid = CAST(@DeploymentId AS varchar)
$q$),

('GatewaysQueryKey', $q$
SELECT address AS Address, proxyport AS ProxyPort, generation AS Generation
FROM orleansmembershiptable
WHERE deploymentid = CAST(@DeploymentId AS varchar) AND status = CAST(@Status AS integer) AND proxyport > 0
$q$),

('DeleteMembershipTableEntriesKey', $q$
WITH gone AS (DELETE FROM orleansmembershiptable WHERE deploymentid = CAST(@DeploymentId AS varchar))
DELETE FROM orleansmembershipversiontable WHERE deploymentid = CAST(@DeploymentId AS varchar)
$q$),

-- Dead nodes (status 6) not heard from since the given time.
('CleanupDefunctSiloEntriesKey', $q$
DELETE FROM orleansmembershiptable
WHERE deploymentid = CAST(@DeploymentId AS varchar) AND status = 6
  AND iamalivetime < CAST(@IAmAliveTime AS timestamptz) AND starttime < CAST(@IAmAliveTime AS timestamptz)
  AND COALESCE(suspecttimes, '') = ''
$q$),

-- One dead node's row, only if it is still as it was read.
('CleanupDefunctSiloEntryKey', $q$
DELETE FROM orleansmembershiptable
WHERE deploymentid = CAST(@DeploymentId AS varchar) AND status = 6
  AND address = CAST(@Address AS varchar) AND port = CAST(@Port AS integer) AND generation = CAST(@Generation AS integer)
  AND iamalivetime = CAST(@IAmAliveTime AS timestamptz) AND starttime = CAST(@StartTime AS timestamptz)
  AND COALESCE(suspecttimes, '') = COALESCE(CAST(@SuspectTimes AS text), '')
$q$),

-- Grain storage. A write names the version it read (none: the state was never stored); the answer is the new
-- version, or the one named when the row has moved on (another activation wrote it), which the provider refuses.
('WriteToStorageKey', $q$
WITH changed AS (
    UPDATE orleansstorage
    SET payloadbinary = CAST(@PayloadBinary AS bytea), modifiedon = now(), version = version % 2147483647 + 1
    WHERE CAST(@GrainStateVersion AS integer) IS NOT NULL
      AND serviceid = CAST(@ServiceId AS varchar) AND graintypestring = CAST(@GrainTypeString AS varchar)
      AND grainidn0 = CAST(@GrainIdN0 AS bigint) AND grainidn1 = CAST(@GrainIdN1 AS bigint)
      AND grainidextensionstring = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
      AND version = CAST(@GrainStateVersion AS integer)
    RETURNING version),
added AS (
    INSERT INTO orleansstorage (serviceid, graintypestring, grainidn0, grainidn1, grainidextensionstring, payloadbinary, version)
    SELECT CAST(@ServiceId AS varchar), CAST(@GrainTypeString AS varchar), CAST(@GrainIdN0 AS bigint), CAST(@GrainIdN1 AS bigint),
           COALESCE(CAST(@GrainIdExtensionString AS varchar), ''), CAST(@PayloadBinary AS bytea), 1
    WHERE CAST(@GrainStateVersion AS integer) IS NULL
    ON CONFLICT DO NOTHING
    RETURNING version)
SELECT COALESCE((SELECT version FROM changed), (SELECT version FROM added), CAST(@GrainStateVersion AS integer)) AS NewGrainStateVersion
$q$),

('ReadFromStorageKey', $q$
SELECT payloadbinary AS PayloadBinary, now() AS ReadOn, version AS Version
FROM orleansstorage
WHERE serviceid = CAST(@ServiceId AS varchar) AND graintypestring = CAST(@GrainTypeString AS varchar)
  AND grainidn0 = CAST(@GrainIdN0 AS bigint) AND grainidn1 = CAST(@GrainIdN1 AS bigint)
  AND grainidextensionstring = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
$q$),

-- A cleared state leaves no row behind (rooms come and go by the thousand); the answer is the version after it.
('ClearStorageKey', $q$
DELETE FROM orleansstorage
WHERE serviceid = CAST(@ServiceId AS varchar) AND graintypestring = CAST(@GrainTypeString AS varchar)
  AND grainidn0 = CAST(@GrainIdN0 AS bigint) AND grainidn1 = CAST(@GrainIdN1 AS bigint)
  AND grainidextensionstring = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
  AND version = CAST(@GrainStateVersion AS integer)
RETURNING version % 2147483647 + 1 AS NewGrainStateVersion
$q$),

('DeleteStorageKey', $q$
DELETE FROM orleansstorage
WHERE serviceid = CAST(@ServiceId AS varchar) AND graintypestring = CAST(@GrainTypeString AS varchar)
  AND grainidn0 = CAST(@GrainIdN0 AS bigint) AND grainidn1 = CAST(@GrainIdN1 AS bigint)
  AND grainidextensionstring = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
  AND version = CAST(@GrainStateVersion AS integer)
RETURNING version % 2147483647 + 1 AS NewGrainStateVersion
$q$)

ON CONFLICT (querykey) DO UPDATE SET querytext = EXCLUDED.querytext;
